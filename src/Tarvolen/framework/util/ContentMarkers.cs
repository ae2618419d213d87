namespace Tarvolen;

// Markers that tell the content lint what scene data means: which ids code sends, which strings
// name scenes, art folders or tweens. They change nothing at run time.

/// <summary>
/// Event ids a component type sends from its code rather than from its authored sender records.
/// <see cref="Prefixes"/> are ids built at run time from a known start ("ev_startrandom" + a
/// number); with <see cref="SuffixesFrom"/> (a public instance property or field of the component
/// holding strings) only those suffixes count. <see cref="Endings"/> are ids with a known end (a
/// clip name + "_start").
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class SendsEventsAttribute : Attribute
{
    public SendsEventsAttribute(params string[] ids) => Ids = ids;

    public string[] Ids { get; }
    public string[] Prefixes { get; set; } = Array.Empty<string>();
    public string[] Endings { get; set; } = Array.Empty<string>();
    public string? SuffixesFrom { get; set; }
}

/// <summary>An authored sender record whose event id is only the start: code appends to it before sending.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SentAsPrefixAttribute : Attribute
{
}

/// <summary>An authored sender record that code also hands straight to another object (so any scope may hear it).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReachesOtherObjectAttribute : Attribute
{
}

/// <summary>A string field that names a scene (of the build list, or an aisle the lobby keeps barred).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneNameAttribute : Attribute
{
}

/// <summary>A string field (or list of them) that names a folder of pictures below art/.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SpriteFolderAttribute : Attribute
{
}

/// <summary>
/// A string field (or list of them) that names tweens played on the component's pretend object;
/// with <see cref="OnAnyObject"/> they are played on another object, and some object of the scene must have them.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TweenIdAttribute : Attribute
{
    public bool OnAnyObject { get; set; }
}

/// <summary>
/// Tween ids a component's code plays: on its pretend object, or with <see cref="On"/> on the
/// object in that field (a scene object, a rectangle or a component) or in each entry of that list.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class PlaysTweensAttribute : Attribute
{
    public PlaysTweensAttribute(params string[] ids) => Ids = ids;

    public string[] Ids { get; }
    public string? On { get; set; }
}
