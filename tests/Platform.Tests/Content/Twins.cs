// Two component types sharing a simple name: content must qualify them.
namespace Platform.Tests.Content.Left
{
    public sealed class FixtureTwin : Platform.Scene.Component { public int Side = 1; }
}

namespace Platform.Tests.Content.Right
{
    public sealed class FixtureTwin : Platform.Scene.Component { public int Side = 2; }
}
