/*
 * Checks how ChangeCamera follows the height of the tower. ChangeOriginalCamera reads the number
 * of villagers in the pool and, when it calls for another phase, moves the spawn point and the
 * check line at once. The camera itself then moves over 14 ticks, made by the world's steps while
 * bCameraMove is set. Tests set the phase, size and pool first, call the method, and step the
 * world to watch the ticks.
 */
using System.Numerics;
using TempoTower.Game.Stage;
using TempoTower.Runtime;

namespace TempoTower.Game.Tests.Stage;

public sealed class ChangeCameraTests : IDisposable
{
    private readonly StageFixture _f = new();
    private readonly Camera _camera;
    private readonly GameObject _pool;
    private readonly GameObject _line;
    private readonly ChangeCamera _cc;

    public ChangeCameraTests()
    {
        _camera = _f.Add<Camera>("Main Camera");
        _camera.Transform.Position = new Vector3(0f, 0f, -10f);
        _pool = _f.Make("SpawnPool");
        _line = _f.Make("CameraCheckLine");
        _line.Transform.Position = new Vector3(1.5f, 0f, 2f);
        _cc = _f.Add<ChangeCamera>("Camera Control");
        // Runs the start frame before a test sets phase and size, so starting up cannot overwrite
        // them. Its 0.1 s also counts toward the first tick.
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Brings the pool to exactly n children. Surplus villagers are detached, not destroyed, since
    /// only the child count matters here.
    /// </summary>
    private void Villagers(int n)
    {
        while (_pool.Transform.ChildCount < n) _f.Make($"SpawnPool/Villager{_pool.Transform.ChildCount}");
        while (_pool.Transform.ChildCount > n) _pool.Transform.GetChild(0).SetParent(null);
    }

    private Vector3 StartPosition => _f.Globals.GetFsmVector3("StartPosition").Value;

    /// <summary>
    /// In the first row the size grows by 14 x 0.2 = 2.8 to 7.8 and the camera rises by 14 x 0.4 =
    /// 5.6. Height moves by the same amount when the size is kept fixed, and both signs turn when
    /// the tower shrinks.
    /// </summary>
    [Theory]
    // phase, size, villagers, size changes? -> phase after, start y, line y, per-tick size and height change
    [InlineData(1, 5f, 3, true, 2, 8f, 5f, 0.2f, 0.4f)]
    [InlineData(1, 5f, 3, false, 2, 8f, 5f, 0f, 0.4f)]
    [InlineData(4, 14f, 6, true, 2, 8f, 23f, -0.4f, -0.8f)]
    [InlineData(4, 14f, 6, false, 2, 8f, 23f, 0f, -0.8f)]
    [InlineData(3, 8f, 0, true, 0, -1f, 20f, -0.6f, -1.2f)]
    public void A_camera_step_moves_the_spawn_point_and_the_line_then_runs_14_ticks(
        int phase, float size, int villagers, bool changeSize, int phaseAfter, float startY, float lineY, float sizeTick, float heightTick)
    {
        _cc.phase_num = phase;
        _cc.isOrthographicsize = changeSize;
        _camera.OrthographicSize = size;
        Villagers(villagers);

        _cc.ChangeOriginalCamera();

        Assert.Equal(phaseAfter, _cc.phase_num);
        Assert.Equal(new Vector3(0f, startY, 1f), StartPosition);
        // Only the line's height changes; its x and z stay as the constructor set them.
        Assert.Equal(new Vector3(1.5f, lineY, 2f), _line.Transform.Position);
        Assert.Equal(size, _camera.OrthographicSize);      // nothing moves until the ticks

        _f.Step();
        Assert.Equal(size + sizeTick, _camera.OrthographicSize, 4);
        Assert.Equal(heightTick, _camera.Transform.Position.Y, 4);
        _f.Step(12);
        // 13 ticks are done here, so the move must still be on; the next step makes the 14th and
        // ends it.
        Assert.True(_cc.bCameraMove);
        _f.Step();
        Assert.False(_cc.bCameraMove);
        // Extra steps after the end prove that the ticks stop, or the sums below would be 17 ticks
        // and not 14.
        _f.Step(3);
        Assert.Equal(size + 14 * sizeTick, _camera.OrthographicSize, 4);
        Assert.Equal(14 * heightTick, _camera.Transform.Position.Y, 4);
        Assert.Equal(-10f, _camera.Transform.Position.Z);
    }

    [Fact]
    public void A_count_between_phases_changes_nothing()
    {
        Villagers(3);
        _cc.ChangeOriginalCamera();
        _f.Step(20);
        var start = StartPosition;
        var line = _line.Transform.Position;

        // Four villagers are one more than the three that led to phase 2, but not enough for
        // another phase.
        Villagers(4);
        _cc.ChangeOriginalCamera();
        _f.Step(5);

        Assert.Equal(2, _cc.phase_num);
        Assert.False(_cc.bCameraMove);
        Assert.Equal(start, StartPosition);
        Assert.Equal(line, _line.Transform.Position);
        // The size is still the result of the first move, 5 + 14 x 0.2.
        Assert.Equal(7.8f, _camera.OrthographicSize, 4);
        Assert.Contains("spcnum = 4", _f.Diagnostics);
    }

    [Fact]
    public void Ticks_wait_for_their_pace()
    {
        // With a pace of 0.25 s, steps of 0.1 s cannot tick each frame: the first tick comes at
        // 0.3 s and the next one three steps later.
        _cc.timeOut = 0.25f;
        Villagers(3);
        _cc.ChangeOriginalCamera();

        _f.Step();                  // 0.2 s counted since the start frame
        Assert.Equal(5f, _camera.OrthographicSize, 4);
        _f.Step();
        Assert.Equal(5.2f, _camera.OrthographicSize, 4);
        _f.Step(2);
        Assert.Equal(5.2f, _camera.OrthographicSize, 4);
        _f.Step();
        Assert.Equal(5.4f, _camera.OrthographicSize, 4);
    }

    [Fact]
    public void The_diagnostic_lines_follow_the_step()
    {
        Villagers(3);
        _cc.ChangeOriginalCamera();

        Assert.Contains("cnum =3", _f.Diagnostics);
        Assert.Contains("iDownNum 0", _f.Diagnostics);
        Assert.Contains("up 0", _f.Diagnostics);
        // The new spawn point, as the log writes a vector.
        Assert.Contains("(0, 8, 1)", _f.Diagnostics);
    }
}
