// Moves a whole effect object along a Bezier path of 2, 3 or 4 points in 10 seconds of scaled time.
//
// Contract: added at run time; SetObjMoveData sets the path (start, optional p1, optional p2 after p1,
// end). Each frame the path parameter grows by a tenth of the scaled frame time; in the first frame it
// reaches 0.9999 the component removes itself at once and moves nothing more, so the object keeps the
// position of the frame before. The object itself is left to its owner (the effects manager's poll).
using System.Numerics;
using Platform.Hosting;
using Platform.Scene;

namespace Pelmora.Game;

public class ParticleObjectMove : Component
{
    private Vector3 _startPos;

    private Vector3 _endPos;

    private bool _needDoMove;

    private Vector3[] _moveList = [];

    private int _paramCount;

    private float _timer;

    internal float Timer => _timer;

    internal bool NeedDoMove => _needDoMove;

    internal Vector3 StartPos => _startPos;

    internal Vector3 EndPos => _endPos;

    public void SetObjMoveData(Vector3 startPos, Vector3 endPos, Vector3? p1 = null, Vector3? p2 = null)
    {
        CheckControlPoints(p1, p2);
        _needDoMove = true;
        _startPos = startPos;
        _endPos = endPos;
        _moveList = p1 is not { } first ? [startPos, endPos]
            : p2 is not { } second ? [startPos, first, endPos]
            : [startPos, first, second, endPos];
        _paramCount = _moveList.Length;
    }

    public static Vector3 Bezier(Vector3 p0, Vector3 p1, float t) => Vector3.Lerp(p0, p1, Math.Clamp(t, 0f, 1f));

    public static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        var u = 1 - t;
        return u * u * p0 + 2 * t * u * p1 + t * t * p2;
    }

    public static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var u = 1 - t;
        return u * u * u * p0 + 3 * t * u * u * p1 + 3 * t * t * u * p2 + t * t * t * p3;
    }

    internal static void CheckControlPoints(Vector3? p1, Vector3? p2)
    {
        if (p2.HasValue && !p1.HasValue) throw new ArgumentException("the second control point needs the first", nameof(p1));
    }

    protected override void OnFrame()
    {
        if (!_needDoMove) return;
        _timer = Math.Clamp(_timer + (Host.Current?.Clock.DeltaTime ?? 0f) * 0.1f, 0f, 1f);
        if (_timer >= 0.9999f)
        {
            Owner.RemoveComponent(this);
            return;
        }
        switch (_paramCount)
        {
            case 2:
                Transform.LocalPosition = Bezier(_moveList[0], _moveList[1], _timer);
                break;
            case 3:
                Transform.LocalPosition = Bezier(_moveList[0], _moveList[1], _moveList[2], _timer);
                break;
            case 4:
                Transform.LocalPosition = Bezier(_moveList[0], _moveList[1], _moveList[2], _moveList[3], _timer);
                break;
        }
    }
}
