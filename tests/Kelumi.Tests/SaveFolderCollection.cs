namespace Kelumi.Tests;

/// <summary>Tests that point the process-wide save folder or the live engine somewhere run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class SaveFolderCollection
{
    public const string Name = "save folder and engine";
}
