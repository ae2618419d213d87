using Platform.Scene;
using Tarvolen.Core;

namespace Tarvolen.Audio;

/// <summary>
/// The engine-wide audio system: it owns the audio managers on its object and below it and hands
/// them the frame time and the scene changes. Sounds advance only in <see cref="UpdateSystem"/>.
/// </summary>
public sealed class AudioSystem : Component, ISystem
{
    IAudioManager[] m_audioManagers = Array.Empty<IAudioManager>();

    public IReadOnlyList<IAudioManager> Managers => m_audioManagers;

    public void InitSystem()
    {
        m_audioManagers = Owner.GetComponentsInChildren<IAudioManager>(includeInactive: true).ToArray();
        foreach (var m in m_audioManagers) m.InitAudioManager();
    }

    public void StartSystem(TarvEngine gameEngine) { }

    public void UpdateSystem(float dt)
    {
        foreach (var m in m_audioManagers) m.UpdateAudio(dt);
    }

    public void OnChangeScene(int index)
    {
        foreach (var m in m_audioManagers) m.OnChangeScene(index);
    }

    /// <summary>The first manager that is a <typeparamref name="T"/>, or none.</summary>
    public T? GetManager<T>() where T : class, IAudioManager
    {
        foreach (var m in m_audioManagers)
            if (m is T t) return t;
        return null;
    }

    /// <summary>The effects manager every scene plays its sounds through.</summary>
    public SfxManager? SfxManager => GetManager<SfxManager>();
}
