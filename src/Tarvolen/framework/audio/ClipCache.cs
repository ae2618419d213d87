using Platform.Audio;
using Platform.Audio.Synth;

namespace Tarvolen.Audio;

/// <summary>
/// The clips an audio manager has looked up, by name: those a library has ready at set-up are taken
/// at once, the others on first use (a clip still rendering in the background is rendered then).
/// Music is never kept here: the library lets a track go once no player holds it.
/// </summary>
internal sealed class ClipCache
{
    readonly Dictionary<string, AudioClip> m_clips = new(StringComparer.Ordinal);

    public void TakeReady(ClipLibrary? library)
    {
        if (library == null) return;
        foreach (var name in library.Names)
            if (!library.IsOnDemand(name) && library.IsReady(name) && library.Get(name) is { } clip) m_clips.TryAdd(name, clip);
    }

    public AudioClip? Get(ClipLibrary? library, string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (m_clips.TryGetValue(name, out var clip)) return clip;
        if (library == null || !library.Contains(name)) return null;
        clip = library.Get(name);
        if (clip != null && !library.IsOnDemand(name)) m_clips[name] = clip;
        return clip;
    }
}
