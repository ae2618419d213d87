namespace Platform.Scene;

/// <summary>
/// A component that readies what its scene will ask for while the scene is built ahead (behind a
/// closing transition cover, or while the window opens). Called on the building worker thread on
/// detached objects, before anything of the scene runs: only thread-safe work belongs here, such as
/// starting a music track's render.
/// </summary>
public interface IPrepareAhead
{
    /// <param name="buildIndex">The build index of the scene being built.</param>
    void PrepareAhead(int buildIndex);
}
