using System.Numerics;
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Core;

namespace Tarvolen.Pretend;

public enum AnchorType { Center = 0, Top = 1, Bottom = 2 }

/// <summary>A collider area made at start-up from a reference rectangle's size.</summary>
[Serializable]
public class RuntimeColliderData
{
    public UiRect? m_reference;
    public UiRect? m_parent;
    public string m_id = "";
    public Vector2 m_sizeMultiplier = Vector2.One;
    public AnchorType m_anchor;

    /// <summary>A new rectangle named <see cref="m_id"/> under <see cref="m_parent"/>, sized from the reference.</summary>
    public ColliderData Generate()
    {
        var obj = new SceneObject(m_id);
        if (m_parent != null) obj.SetParent(m_parent.Owner, false);
        var refSize = m_reference?.Size ?? Vector2.Zero;
        var newSize = refSize * m_sizeMultiplier;
        obj.Rect.SetSize(newSize);
        obj.Rect.AnchoredPosition = GetAnchoredPos(m_anchor, refSize, newSize);
        return new ColliderData { m_id = m_id, m_area = obj.Rect };
    }

    public static Vector2 GetAnchoredPos(AnchorType type, Vector2 refSize, Vector2 newSize) => type switch
    {
        AnchorType.Top => new Vector2(0, refSize.Y / 2 - newSize.Y / 2),
        AnchorType.Bottom => new Vector2(0, newSize.Y / 2 - refSize.Y / 2),
        _ => Vector2.Zero,
    };
}

/// <summary>A collision trigger, always written from the dropped object's point of view.</summary>
[Serializable]
public class CollisionData
{
    public string m_colliderId = "";
    public ComparisonType m_comparisonCollider;
    public string m_otherColliderId = "";
    public ComparisonType m_comparisonOther;
    /// <summary>Broadcast, and also handed to the object collided with, which hears it as Internal.</summary>
    [ReachesOtherObject] public BaseSenderEv m_senderEv = new();

    public bool Matches(OnCollideData data) =>
        data.m_colliderData != null && data.m_otherColliderData != null
        && Matches(data.m_colliderData.m_id, data.m_otherColliderData.m_id);

    public bool Matches(string colliderId, string otherId) =>
        StringExt.Matches(colliderId, m_colliderId, m_comparisonCollider)
        && StringExt.Matches(otherId, m_otherColliderId, m_comparisonOther);
}

/// <summary>
/// Named collider areas of an object and the triggers that turn a collision into an event. Both
/// parties of a collision hear the event as their own.
/// </summary>
public class PtdCollider : PtdComponentActive, ICollider, IDataProvider<ParentAreaData>
{
    public List<ColliderData> m_colliders = new();
    public bool m_hasRuntimeCollider;
    public RuntimeColliderData[] m_runtimeColliders = Array.Empty<RuntimeColliderData>();
    public CollisionData[] m_collisionTriggers = Array.Empty<CollisionData>();

    public UiRect RootUiRect { get; private set; } = null!;
    public List<ColliderData> Colliders => m_colliders;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        if (m_hasRuntimeCollider)
            foreach (var r in m_runtimeColliders)
                if (r != null) m_colliders.Add(r.Generate());
        RootUiRect = Host.Rect;
    }

    public bool ShouldCollide(OnCollideData collideData)
    {
        CollisionData? trigger = null;
        foreach (var t in m_collisionTriggers)
            if (t != null && t.Matches(collideData)) { trigger = t; break; }
        if (trigger == null) return false;

        var ev = new CollisionSenderEv(trigger.m_senderEv, collideData);
        var other = collideData.m_collider?.Owner == Owner ? collideData.m_otherCollider?.Owner : collideData.m_collider?.Owner;
        other?.OnReceiveEvent(ev, EventScope.Internal);
        BroadcastEvent(ev);
        return true;
    }

    /// <summary>The collider area a saved child of this object was stuck into.</summary>
    public ParentAreaData? ProvideData(SaveObjectData data)
    {
        if (Owner == null || data == null) return null;
        if (!data.TryGetString(SaveKeys.Parent, out var parent) || !StringExt.IsEqual(parent, Owner.ObjectId)) return null;
        if (!data.TryGetString(SaveKeys.ColliderArea, out var areaId)) return null;
        foreach (var c in m_colliders)
            if (c != null && c.m_id == areaId) return new ParentAreaData(c.m_area);
        return null;
    }
}

/// <summary>
/// Lets a dropped thing fall, bounce when it lands fast, spring back in when it landed below the
/// screen and slide back in when it sticks out of a side. Speeds are canvas units per second, positive downward.
/// </summary>
public class PtdGravityable : PtdComponentBase, IGravityable
{
    public const float m_initialSpeed = 120f;
    public const float m_gravitySpeed = 60f;
    public const float m_minSpeedToBounce = 900f;
    public const float m_minDistanceFromBottom = 10f;
    public const float m_minSpeedToPushUp = 500f;
    public const float m_backSpeed = 350f;

    public bool m_useOtherArea;
    public RuntimeColliderData? m_otherArea;

    UiRect? m_groundArea;
    bool m_shouldFall, m_beganLanded, m_shouldBounce;
    float m_speed = m_initialSpeed;
    float m_posY;

    public float Speed => m_speed;
    public bool IsBouncing => m_shouldBounce;

    UiRect Self => Owner?.RootTransform ?? Host.Rect;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        m_groundArea = m_useOtherArea && m_otherArea != null ? m_otherArea.Generate().m_area : Self;
        m_speed = m_initialSpeed;
    }

    public UiRect GroundedArea => Self;
    public RectF GroundBound => (m_groundArea ?? Self).RectAgainstRoot();

    public bool ShouldFall
    {
        get => m_shouldFall;
        set
        {
            m_shouldFall = value;
            if (value) return;
            m_speed = m_initialSpeed;
            m_beganLanded = false;
        }
    }

    public bool BeganLanded
    {
        get => m_beganLanded;
        set
        {
            m_beganLanded = value;
            if (!value) return;
            var rt = Self;
            float y = rt.Y(), h = rt.Height, c = rt.CenterRootPoint().Y;
            if (MathF.Abs(y - m_minDistanceFromBottom) > c - h / 2)
            {
                m_shouldBounce = true;
                m_posY = -c + m_minDistanceFromBottom + h / 2;
                m_speed = MathF.Min(-7f * (m_posY - y), -m_minSpeedToPushUp);
            }
            else if (m_speed >= m_minSpeedToBounce)
            {
                m_shouldBounce = true;
                m_speed /= -3f;
                m_posY = y;
            }
        }
    }

    public void OnFalling(float dt)
    {
        m_speed += m_gravitySpeed;
        Self.SetY(Self.Y() - m_speed * dt);
    }

    public float GetMovementY(float dt)
    {
        m_speed += m_gravitySpeed;
        return m_speed * dt;
    }

    public bool HasGrounded(float dt)
    {
        var rt = Self;
        bool wasBouncing = m_shouldBounce;
        if (m_shouldBounce)
        {
            m_speed += m_gravitySpeed;
            rt.SetY(rt.Y() - m_speed * dt);
            if (m_speed > 0 && rt.Y() <= m_posY)
            {
                rt.SetY(m_posY);
                m_speed = 0;
                m_shouldBounce = false;
            }
        }

        // The slide's direction comes from the same summed position that is tested against the edge.
        float x = rt.RectAgainstRoot().X, w = rt.Width, d = rt.CenterRootPoint().X;
        if (MathF.Abs(x) > d - w / 2)
        {
            rt.AddPosX(x <= 0 ? m_backSpeed * dt : -m_backSpeed * dt);
            return false;
        }
        return !wasBouncing;
    }
}

/// <summary>A ground that catches falling things whose ground area touches its own.</summary>
public class PtdGroundable : PtdComponentBase, IGroundable
{
    public UiRect? m_groundArea;

    public bool IsGrounded(IGravityable gravityable)
    {
        var area = m_groundArea ?? Host.Rect;
        return RectExt.Intersects(area.RectAgainstRoot(), gravityable.GroundBound);
    }
}

/// <summary>Draw order by height: the layer controller puts lower things in front.</summary>
public class PtdLayerable : PtdComponentBase, ILayerable
{
    public UiRect? m_layerableArea;

    public UiRect LayerArea { get; private set; } = null!;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController) =>
        LayerArea = m_layerableArea ?? Host.Rect;

    /// <summary>The bottom edge: the object's anchored y less half the layer area's height.</summary>
    public float Pivot => (Owner?.RootTransform ?? Host.Rect).Y() - (LayerArea ?? Host.Rect).Height / 2;

    public void SortLayer() => (Owner?.RootTransform ?? Host.Rect).Owner.SetAsLastSibling();
}
