using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Core;

namespace Tarvolen.Pretend;

/// <summary>A pretend component: owned by a pretend object, initialised and started by the game controller.</summary>
public interface IComponent
{
    string ComponentId { get; set; }
    PtdObject? Owner { get; set; }
    void InitComponent(ISceneStarter? sceneStarter, IGameController gameController);
    void OnAwakeGame();
    void OnStartGame();
    void Reinit();
    void OnLoaded();
}

/// <summary>A component that hears events and can be switched on and off by them.</summary>
public interface IActiveComponent : IComponent
{
    bool IsActive { get; set; }
    bool OnReceiveEvent(BaseSenderEv ev, EventScope scope);
    void BroadcastEvent(BaseSenderEv ev);
}

public interface IUpdateableComponent : IComponent
{
    void UpdateComponent(float dt);
}

public interface IFixedUpdateableComponent : IComponent
{
    void FixedUpdateComponent(float dt);
}

public interface IGravityable : IComponent
{
    UiRect GroundedArea { get; }
    RectF GroundBound { get; }
    bool ShouldFall { get; set; }
    bool BeganLanded { get; set; }
    void OnFalling(float dt);
    bool HasGrounded(float dt);
}

public interface IGroundable : IComponent
{
    bool IsGrounded(IGravityable gravityable);
}

public interface IRespawnable : IComponent
{
    bool HasRespawned { get; set; }
    bool Respawn(float dt);
}

public interface ICollider : IActiveComponent
{
    List<ColliderData> Colliders { get; }
    bool ShouldCollide(OnCollideData collideData);
}

public interface ILayerable : IComponent
{
    UiRect LayerArea { get; }
    float Pivot { get; }
    void SortLayer();
}

/// <summary>Marks a component that can answer data requests about a saved record.</summary>
public interface IDataProvider
{
}

public interface IDataProvider<T> : IDataProvider where T : class
{
    T? ProvideData(SaveObjectData data);
}

public interface IPuzzleSolveCondition
{
    bool HasSolved { get; }
}

/// <summary>One named collider area of an object.</summary>
[Serializable]
public class ColliderData
{
    public string m_id = "";
    public UiRect? m_area;
}

/// <summary>One collision: the dropped object's collider and area, and the hit collider and area.</summary>
public class OnCollideData
{
    public ICollider? m_collider;
    public ColliderData? m_colliderData;
    public ICollider? m_otherCollider;
    public ColliderData? m_otherColliderData;
}

/// <summary>The area an object is restored into when its saved parent is found.</summary>
public class ParentAreaData
{
    public UiRect? m_area;

    public ParentAreaData()
    {
    }

    public ParentAreaData(UiRect? area) => m_area = area;
}

/// <summary>
/// The base of every pretend component. <see cref="Owner"/> is the pretend object the component
/// belongs to (it may sit on a plain scene object below that object's own); the scene object the
/// component is attached to is <see cref="Host"/>.
/// </summary>
/// <remarks>
/// What the code relies on, phase by phase (the pretend game controller drives all of it):
/// <list type="number">
/// <item>Scene start: the scene starter initialises its controllers, then starts them, in the order
/// of its controller list; the pretend game controller does all of what follows in its start, so a
/// controller listed before it cannot see pretend objects set up yet, and one after it can.</item>
/// <item>Registration: every pretend object under the main screen, inactive ones included, is set
/// up once, in tree order; that order is the order events are delivered in. Objects made after the
/// scene has started (copies, clones) are not registered: they hear no events and get no updates
/// unless code hands them on. A second object with the same name is refused.</item>
/// <item><see cref="OnAwakeGame"/>: own components only; nested pretend objects are claimed after.</item>
/// <item><see cref="InitComponent"/>: in component order, each gets its id from its position in the
/// object's list, and the scene starter (engine, systems) is handed over here: take what you need
/// from it now rather than from statics. The component order is part of the save format: saved
/// values are keyed by that id, so reordering components in content loses what was saved.</item>
/// <item>Load: saved objects get their records (<see cref="OnLoaded"/>), then every object
/// <see cref="OnStartGame"/>, in registration order; events sent there reach only objects already
/// set up, which is all of them.</item>
/// <item>Play: events are offered synchronously and depth-first to every registered object and
/// every event-receiving component on it, whether the scene object or the component is active
/// or not; updates likewise reach inactive objects. Each receiver checks <c>IsActive</c> itself
/// after the base activation step.</item>
/// </list>
/// </remarks>
public abstract class PtdComponentBase : Component, IComponent
{
    string m_componentId = "";
    PtdObject? m_owner;

    public virtual string ComponentId
    {
        get => m_componentId;
        set => m_componentId = value ?? "";
    }

    public new virtual PtdObject? Owner
    {
        get => m_owner;
        set => m_owner = value;
    }

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Host => base.Owner;

    public virtual void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
    }

    public virtual void OnAwakeGame()
    {
    }

    public virtual void OnStartGame()
    {
    }

    public virtual void Reinit()
    {
    }

    public virtual void OnLoaded()
    {
    }

    public override string ToString() => $"{GetType().Name}#{m_componentId} on {(HasOwner ? Host.Path : "(detached)")}";
}

/// <summary>
/// A component that hears events. Its activation records switch it on or off; every reacting
/// component calls the base <see cref="OnReceiveEvent"/> first and then acts only while active.
/// </summary>
public abstract class PtdComponentActive : PtdComponentBase, IActiveComponent
{
    /// <summary>The component starts inactive.</summary>
    public bool m_isInactive;

    /// <summary>Events that switch the component on or off.</summary>
    public ActivatorEv[] m_activateEvs = Array.Empty<ActivatorEv>();

    protected IGameController? m_gameController;
    bool m_isActive = true;

    public virtual bool IsActive
    {
        get => m_isActive;
        set => m_isActive = value;
    }

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        m_gameController = gameController;
        IsActive = !m_isInactive;
    }

    /// <summary>Hands the record to the game controller; a record without any id is dropped.</summary>
    public virtual void BroadcastEvent(BaseSenderEv ev)
    {
        if (ev == null || !ev.IsSendable()) return;
        if (m_gameController == null || Owner == null) return;
        m_gameController.BroadcastEvent(Owner, ev);
    }

    /// <summary>The activation step: the first matching activation record sets and stores the activity.</summary>
    public virtual bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        if (m_activateEvs.FirstMatch(ev, scope) is not { } a) return false;
        IsActive = a.m_flag;
        Owner?.ObjectData.InsertPair(new KVData(SaveKeys.IsActive + ComponentId, a.m_flag ? 1 : 0));
        return true;
    }

    public override void Reinit() => IsActive = !m_isInactive;

    public override void OnLoaded()
    {
        if (Owner != null && Owner.ObjectData.TryGetInt(SaveKeys.IsActive + ComponentId, out int v))
            IsActive = v == 1;
    }
}
