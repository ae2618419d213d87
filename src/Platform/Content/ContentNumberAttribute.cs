namespace Platform.Content;

/// <summary>
/// Lets content give a record of this type as a plain number that sets each named field, so a range
/// whose ends are equal reads <c>"m_duration": 0.5</c> instead of <c>{"m_min": 0.5, "m_max": 0.5}</c>.
/// The record's other fields keep their values. An object still sets the fields one by one.
/// </summary>
[AttributeUsage(AttributeTargets.Struct | AttributeTargets.Class, Inherited = false)]
public sealed class ContentNumberAttribute : Attribute
{
    public ContentNumberAttribute(params string[] fields) => Fields = fields;

    /// <summary>The public fields the number sets (each a number type).</summary>
    public string[] Fields { get; }
}
