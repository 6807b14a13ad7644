using System.Globalization;
using System.Numerics;
using Pelmora.Game.Tag;
using Platform.Diagnostics;
using Platform.Ecs;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;
using Platform.Tweening;
using Platform.Ui;
using Tebrin.Core;
using Tebrin.Game.Common;

namespace Pelmora.Game.System;

/// <summary>Turns mouse button 0 into play, first in each world update: picks the element under the
/// pointer with a downward ray, lifts and drags it, throws it on release and merges it with an element
/// of its kind near the pointer. Also makes the hint's and the magnet's automatic merges and keeps the
/// tutorial pair.
///
/// The pointer's world point P is the main camera's mapping of the mouse position (a camera looking
/// straight down); only P.x and P.z are used. A merge needs the squared horizontal distance from P to
/// the partner's centre below 0.5; the first such partner in query order wins. An element that leaves
/// the board while held (merged by a hint or a magnet) ends the drag; a tutorial pair that leaves the
/// board ends the tutorial restriction. Main thread, inside the world update.</summary>
public class DragElementSystem : EcsSystem
{
    public const int WallLayer = 256;
    public const int ElementLayer = 512;
    public const int StayOverFrame = 10;

    public static TryMergeOperation TryMergeOperation = TryMergeOperation.ReleaseMouse;

    private EntityId _pressedEntity;
    private EntityId _lastPressedEntity;
    private EntityId _tutorialEntity;
    private EntityId _tutorialPairEntity;
    private bool _pressMouse;
    private Vector3 _lastMousePosition;
    private MouseData? _mouseData;
    private int _stayFrame;
    private CameraView? mainCamera;
    private bool _isUsingMagnet;
    private int _magnetPair;
    private float _magnetDeltaTime;
    private float _lastMagnetTime;
    private Vector2 _mapMin;
    private Vector2 _mapMax;

    internal Vector2 MapMin => _mapMin;

    internal Vector2 MapMax => _mapMax;

    /// <summary>The element being dragged, or the null entity.</summary>
    internal EntityId PressedEntity => _pressedEntity;

    /// <summary>The first element of the tutorial pair, or the null entity (no restriction).</summary>
    internal EntityId TutorialEntity => _tutorialEntity;

    internal bool IsUsingMagnet => _isUsingMagnet;

    protected override void OnCreate()
    {
        _mouseData = GameManager.HasInstance ? GameManager.Instance.GetManager<InputManager>()?.GetMouseData(0) : null;
        _stayFrame = 0;
        mainCamera = CameraView.Main;
    }

    public void SetMapSize(Vector2 mapMin, Vector2 mapMax)
    {
        _mapMin = mapMin;
        _mapMax = mapMax;
    }

    protected override void OnTick()
    {
        ForgetGone();
        var held = _mouseData is { FinalHold: true };
        var p = PointerWorld();

        if (held && _pressMouse) _stayFrame += 1;

        if (held && !_pressMouse)
        {
            if (EventSystem.Current is { } ui && ui.IsPointerOverUi() && ui.Selected is not null) return;
            _pressMouse = true;
            _pressedEntity = Raycast(new Vector3(p.X, 10, p.Z), Vector3.Zero, ElementLayer);
            if (!_pressedEntity.IsNull && !_tutorialEntity.IsNull && _pressedEntity != _tutorialEntity && _pressedEntity != _tutorialPairEntity)
                _pressedEntity = EntityId.Null;
            _stayFrame = 0;
        }

        if (!held && _pressMouse)
        {
            _pressMouse = false;
            if (!_pressedEntity.IsNull && TryMergeOperation == TryMergeOperation.ReleaseMouse) TryMerge(p);
            if (!_pressedEntity.IsNull)
            {
                var delta = new Vector3(p.X - _lastMousePosition.X, 0, p.Z - _lastMousePosition.Z);
                if (WorldUtils.GetRigidbody(_pressedEntity) is { } body) body.Velocity = delta / GameLogicLooper.DELTA_TIME / 5;
                if (WorldUtils.GetGameObject(_pressedEntity) is { } thrown) Tweens.Scale(thrown.Transform, new Vector3(ElementScale(_pressedEntity)), 0.5f);
                _pressedEntity = EntityId.Null;
            }
        }

        if (TryMergeOperation == TryMergeOperation.StayOver && _pressMouse && !_pressedEntity.IsNull && _stayFrame > StayOverFrame) TryMerge(p);

        if (_pressMouse && !_pressedEntity.IsNull && WorldUtils.GetGameObject(_pressedEntity) is { } dragged)
        {
            var x = Math.Max(Math.Min(p.X, _mapMax.X), _mapMin.X);
            var z = Math.Max(Math.Min(p.Z, _mapMax.Y), _mapMin.Y);
            var y = dragged.Transform.Position.Y + 0.4f;
            y += (Game.DragHeight - y) * 0.1f;
            dragged.Transform.Position = new Vector3(x, y, z);
            if (WorldUtils.GetRigidbody(_pressedEntity) is { } body) body.AngularVelocity = new Vector3(0, 1, 0);
            Tweens.Scale(dragged.Transform, new Vector3(ElementScale(_pressedEntity) * Game.DragSizeRatio), 0.5f);
        }

        _lastMousePosition = p;
        if (_isUsingMagnet) OnMagnetUpdate();
    }

    /// <summary>The element hit by a ray straight down from <paramref name="rayFrom"/> through the colliders
    /// of <paramref name="layerMask"/>, matched to the bound entities in binding order; the null entity when
    /// nothing bound is hit. <paramref name="rayTo"/> is not used.</summary>
    public EntityId Raycast(Vector3 rayFrom, Vector3 rayTo, int layerMask)
    {
        var physics = Running?.Physics;
        if (physics is null || physics.IsDisposed) return EntityId.Null;
        if (!physics.RayCast(rayFrom, new Vector3(0, -1, 0), layerMask, out var hit)) return EntityId.Null;
        var entities = WorldUtils.Entities;
        for (var i = 0; i < entities.Count; i++)
        {
            if (ReferenceEquals(WorldUtils.GetGameObject(entities[i]), hit.Object)) return entities[i];
        }
        return EntityId.Null;
    }

    /// <summary>Merges the pressed element with the first element of its kind whose centre is near the
    /// pointer's point (squared horizontal distance below 0.5).</summary>
    public void TryMerge(Vector3 mousePosition)
    {
        if (!Store.Exists(_pressedEntity) || !Store.Has<Element>(_pressedEntity))
        {
            _pressedEntity = EntityId.Null;
            return;
        }
        var kind = Store.Get<Element>(_pressedEntity).Id;
        foreach (var other in Store.Query().Where(new Element { Id = kind }).ToArray())
        {
            if (other.Index == _pressedEntity.Index || WorldUtils.GetGameObject(other) is not { } partner) continue;
            var q = partner.Transform.Position;
            var dx = q.X - mousePosition.X;
            var dz = q.Z - mousePosition.Z;
            if (dx * dx + dz * dz >= 0.5f) continue;
            ClearTutorial();
            Running?.Merge(_pressedEntity, other, new Vector2(q.X, q.Z), PropEnum.None);
            _pressedEntity = EntityId.Null;
            break;
        }
        _lastPressedEntity = _pressedEntity;
    }

    /// <summary>One automatic merge: of the last thrown element's kind when it is still on the board with a
    /// partner, else of the first kind in query order that has two elements. False when no pair is left.</summary>
    public bool TryHint(float animTime, PropEnum propType)
    {
        var game = Running;
        var e0 = Store.Exists(_lastPressedEntity) && Store.Has<Element>(_lastPressedEntity) ? _lastPressedEntity : EntityId.Null;
        var e1 = EntityId.Null;
        if (!e0.IsNull)
        {
            e1 = PartnerOf(e0, Store.Query().Where(Store.Get<Element>(e0)).ToArray());
            if (!e1.IsNull)
            {
                ClearTutorial();
                HintMerge(game, e0, e1, propType);
                _lastPressedEntity = EntityId.Null;
            }
        }
        if (e1.IsNull)
        {
            var all = Store.Query().All<Element>().ToArray();
            var counts = new Dictionary<int, int>();
            foreach (var e in all)
            {
                var id = Store.Get<Element>(e).Id;
                counts[id] = counts.GetValueOrDefault(id) + 1;
            }
            foreach (var e in all)
            {
                var kind = Store.Get<Element>(e);
                if (counts[kind.Id] < 2) continue;
                e0 = e;
                e1 = PartnerOf(e, Store.Query().Where(kind).ToArray());
                HintMerge(game, e0, e1, propType);
                break;
            }
        }
        ForgetGone();
        if (!e1.IsNull) return true;
        Log.Error("try hint failed " + EntityId.Null);
        return false;
    }

    /// <summary>Starts a magnet run: <paramref name="pair"/> automatic merges, one every
    /// <paramref name="deltaTime"/> seconds of game time.</summary>
    public bool TryMagnet(int pair, float deltaTime)
    {
        _isUsingMagnet = true;
        _magnetPair = pair;
        _magnetDeltaTime = deltaTime;
        _lastMagnetTime = GameClock.Main.Time;
        return true;
    }

    public void OnMagnetUpdate()
    {
        if (_magnetPair <= 0) return;
        var now = GameClock.Main.Time;
        if (!(now > _lastMagnetTime + _magnetDeltaTime)) return;
        _lastMagnetTime = now;
        TryHint(0, PropEnum.Magnet);
        if (_magnetPair == 1) _isUsingMagnet = false;
        _magnetPair -= 1;
    }

    /// <summary>Chooses the tutorial pair: of every element with a later partner of its kind, the last one
    /// and that partner. Until a pair is merged by hand or by the hint's first path only the pair can be picked.</summary>
    public void SetTutorial()
    {
        _tutorialEntity = EntityId.Null;
        _tutorialPairEntity = EntityId.Null;
        var all = Store.Query().All<Element>().ToArray();
        for (var i = 0; i < all.Length - 1; i++)
        {
            var j = LaterPartner(all, i);
            if (j < 0) continue;
            _tutorialEntity = all[i];
            _tutorialPairEntity = all[j];
        }
    }

    /// <summary>Shows the tutorial pair through "GameLogic.TutorialPair"; without a stored pair (or when one
    /// of it is gone) every element with a later partner of its kind is shown with that partner.</summary>
    public void GetToturialPair()
    {
        if (Store.Exists(_tutorialEntity) && Store.Exists(_tutorialPairEntity))
        {
            ShowPair(_tutorialEntity, _tutorialPairEntity);
            return;
        }
        var all = Store.Query().All<Element>().ToArray();
        for (var i = 0; i < all.Length - 1; i++)
        {
            var j = LaterPartner(all, i);
            if (j >= 0) ShowPair(all[i], all[j]);
        }
    }

    private static Game? Running => GameManager.HasInstance ? GameManager.Instance.GetManager<Game>() : null;

    private Vector3 PointerWorld()
    {
        if (mainCamera is null || !mainCamera.IsAlive) mainCamera = CameraView.Main;
        if (_mouseData is null || mainCamera is null) return _lastMousePosition;
        var m = _mouseData.Position;
        return mainCamera.ScreenToWorld(new Vector3(m.X, m.Y, 0));
    }

    // Entities merged outside a drag (hint, magnet) leave the board while still referenced here.
    private void ForgetGone()
    {
        if (!_pressedEntity.IsNull && (!Store.Exists(_pressedEntity) || WorldUtils.GetGameObject(_pressedEntity) is null))
            _pressedEntity = EntityId.Null;
        if (!_tutorialEntity.IsNull && (!Store.Exists(_tutorialEntity) || !Store.Exists(_tutorialPairEntity)))
        {
            _tutorialEntity = EntityId.Null;
            _tutorialPairEntity = EntityId.Null;
        }
    }

    private void ClearTutorial() => _tutorialEntity = EntityId.Null;

    private void HintMerge(Game? game, EntityId e0, EntityId e1, PropEnum propType)
    {
        var q = WorldUtils.GetGameObject(e1)?.Transform.Position ?? Vector3.Zero;
        game?.Merge(e0, e1, new Vector2(q.X, q.Z), propType);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "hint {0}, {1}", e0, e1));
    }

    // The first of the kind in query order, or the second when the first is the element itself.
    private static EntityId PartnerOf(EntityId element, EntityId[] ofKind)
    {
        if (ofKind.Length < 2) return EntityId.Null;
        return ofKind[0] == element ? ofKind[1] : ofKind[0];
    }

    private int LaterPartner(EntityId[] all, int i)
    {
        var kind = Store.Get<Element>(all[i]).Id;
        for (var j = i + 1; j < all.Length; j++)
        {
            if (Store.Get<Element>(all[j]).Id == kind) return j;
        }
        return -1;
    }

    private void ShowPair(EntityId first, EntityId second)
    {
        var a = WorldUtils.GetGameObject(first)?.Transform.Position ?? Vector3.Zero;
        var b = WorldUtils.GetGameObject(second)?.Transform.Position ?? Vector3.Zero;
        GameScripts.Call("GameLogic.TutorialPair", a, b);
        Log.Info("pair " + first + ":" + second);
    }

    // The element's own size: its table scale × BaseSize.
    private float ElementScale(EntityId entity)
    {
        var id = Store.Has<Element>(entity) ? Store.Get<Element>(entity).Id : 0;
        return (Game.Row(id)?.Scale ?? 1f) * Game.BaseSize;
    }
}
