/*
 * Checks that an effect object is carried from a start to an end along a line or a Bezier curve,
 * depending on how many control points are given. Each test starts the move through GfxManager
 * with the "fx_trail" template from the content folder, and the path test compares every frame
 * with Expected at the mover's own Timer. The mover component and the effect end separately, which
 * is why one test watches the mover and another the object.
 */
using System.Numerics;
using Pelmora.Game;
using Platform.Scene;
using Xunit;

namespace Pelmora.Tests.game.effects;

public sealed class ParticleObjectMoveTests : IDisposable
{
    private static readonly Vector3 Start = new(0, 0, 0);
    private static readonly Vector3 End = new(4, 0, 2);
    private static readonly Vector3 C1 = new(0, 0, 6);
    private static readonly Vector3 C2 = new(4, 0, 6);

    private readonly EffectFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    public static TheoryData<int> PointCounts => [2, 3, 4];

    /// <summary>
    /// Written out independently of the mover: a line for two points, a quadratic curve for three,
    /// a cubic for four. At t = 0.5 they give (2, 0, 1), (1, 0, 3.5) and (2, 0, 4.75), far enough
    /// apart that a wrong choice of curve fails.
    /// </summary>
    private static Vector3 Expected(int points, float t) => points switch
    {
        2 => Vector3.Lerp(Start, End, t),
        3 => (1 - t) * (1 - t) * Start + 2 * t * (1 - t) * C1 + t * t * End,
        _ => (1 - t) * (1 - t) * (1 - t) * Start + 3 * t * (1 - t) * (1 - t) * C1 + 3 * t * t * (1 - t) * C2 + t * t * t * End,
    };

    [Theory]
    [MemberData(nameof(PointCounts))]
    public void The_effect_follows_its_path_for_ten_seconds_and_the_mover_goes_keeping_the_last_position(int points)
    {
        GfxManager.Instance.DoParticleObjectMove("fx_trail", Start, End, points > 2 ? C1 : null, points > 3 ? C2 : null);
        var gfx = Assert.Single(GfxManager.Instance.Tracked.Keys);
        var mover = gfx.GetComponent<ParticleObjectMove>()!;

        var frames = 0;
        var last = gfx.Transform.LocalPosition;
        // The bound of 400 frames, twice the expected number, stops the loop if the mover never
        // ends.
        while (mover.IsAlive && frames < 400)
        {
            _fx.Host.RunFrames(1);
            frames++;
            // The mover may go during the frame just run; leaving here keeps the last position
            // that was compared, which the checks below need.
            if (!mover.IsAlive) break;
            var at = gfx.Transform.LocalPosition;
            var expected = Expected(points, mover.Timer);
            Assert.True(Vector3.Distance(expected, at) < 1e-4f, $"frame {frames}: {at} is not {expected}");
            last = at;
        }

        Assert.InRange(frames, 199, 201); // 0.005 of the path per 0.05 s frame
        Assert.Null(gfx.GetComponent<ParticleObjectMove>());
        Assert.Equal(last, gfx.Transform.LocalPosition);
        // The mover ends without snapping to the end point, so up to one step is missing; 0.1
        // covers that on each of the three paths.
        Assert.True(Vector3.Distance(End, last) < 0.1f);
        _fx.Host.RunFrames(20);
        Assert.Equal(last, gfx.Transform.LocalPosition);
    }

    [Fact]
    public void A_one_shot_moving_effect_is_always_polled_away_when_its_particles_are_done()
    {
        GfxManager.Instance.DoParticleObjectMove("fx_trail", Start, End);
        var gfx = Assert.Single(GfxManager.Instance.Tracked.Keys);

        // 220 frames are 11 s: the path takes ten, and one more leaves room for the poll to find
        // the particles gone. No flag asks for this removal in the call.
        _fx.Host.RunFrames(20 * 11);

        Assert.False(gfx.IsAlive);
        Assert.Empty(GfxManager.Instance.Tracked);
    }

    [Fact]
    public void A_second_control_point_without_the_first_is_refused_and_nothing_is_made()
    {
        // Counted up front to show that the refused call leaves no object behind; the one extra
        // object expected later is "m", made by the test itself.
        var before = _fx.Host.Scene.Objects.Count();

        Assert.Throws<ArgumentException>(() => GfxManager.Instance.DoParticleObjectMove("fx_trail", Start, End, null, C2));
        var mover = new SceneObject("m").AddComponent<ParticleObjectMove>();
        Assert.Throws<ArgumentException>(() => mover.SetObjMoveData(Start, End, null, C2));

        // The arguments are refused before the mover is armed, so it stays idle after the
        // exception.
        Assert.False(mover.NeedDoMove);
        Assert.Equal(before + 1, _fx.Host.Scene.Objects.Count());
        Assert.Empty(GfxManager.Instance.Tracked);
    }
}
