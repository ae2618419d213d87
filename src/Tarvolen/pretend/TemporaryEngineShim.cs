// Stand-in for the scene starter interface until the engine core is merged; removed then.
namespace Tarvolen.Core;

public interface ISceneStarter
{
}
