using System.Numerics;
using TempoTower.Runtime;
using TempoTower.Runtime.Fsm;

namespace TempoTower.Game.Stage;

/// <summary>
/// Frames the growing tower: every few villagers the orthographic camera widens and rises by
/// one phase (and narrows and sinks again when the tower loses villagers), moving the spawn
/// point and the check line along. The change is animated in small ticks.
/// </summary>
public sealed class ChangeCamera : Behaviour
{
    internal const string CameraPath = "Main Camera";
    internal const string SpawnPoolPath = "SpawnPool";
    internal const string CheckLinePath = "CameraCheckLine";

    /// <summary>Size change one camera step aims at; the animation stops once its progress exceeds it.</summary>
    public float changevalue = 3f;

    /// <summary>Size change per tick.</summary>
    public float base_change_value = 0.2f;

    /// <summary>Camera height change per unit of size change.</summary>
    public float position_y_value = 2f;

    /// <summary>Whether ticks change the camera size; the height always changes.</summary>
    public bool isOrthographicsize = true;

    /// <summary>Villagers per phase.</summary>
    public int member_cutnum = 3;

    /// <summary>Seconds between ticks.</summary>
    public float timeOut;

    public int phase_num = 1;
    public float tmp_value;
    public Camera? m_camera;
    public float timeElapsed;
    public bool bCameraMove;
    public bool bUpMode = true;
    public int iDownNum;
    public FsmVector3? start_position;

    protected override void Start()
    {
        m_camera = GameObject.Find(CameraPath)?.GetComponent<Camera>();
        if (m_camera is null) Log.Error($"ChangeCamera: no camera on \"{CameraPath}\"");
    }

    /// <summary>Reframes after the tower changed; only a multiple of <see cref="member_cutnum"/> villagers moves the camera.</summary>
    public void ChangeOriginalCamera()
    {
        var camera = m_camera;
        var spawnPool = GameObject.Find(SpawnPoolPath);
        var checkLine = GameObject.Find(CheckLinePath);
        if (camera is null || !EngineObject.IsAlive(camera) || spawnPool is null || checkLine is null)
        {
            Log.Error($"ChangeCamera: \"{CameraPath}\", \"{SpawnPoolPath}\" and \"{CheckLinePath}\" are needed");
            return;
        }
        if (member_cutnum == 0)
        {
            Log.Error("ChangeCamera: member_cutnum is 0");
            return;
        }
        // The running diagnostics are built only when debug lines are kept: this runs at every drop.
        bool debug = Log.IsEnabled(LogLevel.Debug);
        if (debug) Log.Debug(GameText.Vector(ScreenOrigin(camera)));

        int n = spawnPool.Transform.ChildCount;
        var p = checkLine.Transform.Position;
        if (debug) Log.Debug("spcnum = " + n);
        if (n % member_cutnum != 0) return;

        tmp_value = base_change_value;
        bCameraMove = true;
        start_position = FsmVariables.GlobalVariables.GetFsmVector3(GameVariables.StartPosition);

        if (debug) Log.Debug("cnum =" + member_cutnum * phase_num);
        int q = n / member_cutnum;
        iDownNum = phase_num - q;
        if (debug) Log.Debug("iDownNum " + iDownNum);

        // Heights come from the size before the animation: the ticks have not run yet.
        float z = camera.OrthographicSize;
        float startHeight, lineHeight;
        if (n < member_cutnum * phase_num)
        {
            bUpMode = false;
            if (debug) Log.Debug("down " + iDownNum);
            startHeight = z - changevalue * iDownNum;
            lineHeight = z + changevalue * iDownNum + 3f;
            phase_num = q;
        }
        else
        {
            if (debug) Log.Debug("up " + iDownNum);
            bUpMode = true;
            phase_num += 1;
            startHeight = z + changevalue;
            lineHeight = z + changevalue - 3f;
        }

        start_position.Value = new Vector3(0f, startHeight, 1f);
        checkLine.Transform.Position = new Vector3(p.X, lineHeight, p.Z);
        if (debug) Log.Debug(GameText.Vector(start_position.Value));
    }

    protected override void Update()
    {
        timeElapsed += Time.DeltaTime;
        if (!bCameraMove || timeElapsed < timeOut) return;
        var camera = m_camera;
        if (camera is null || !EngineObject.IsAlive(camera))
        {
            bCameraMove = false;
            return;
        }

        var pos = camera.Transform.Position;
        if (bUpMode)
        {
            if (isOrthographicsize) camera.OrthographicSize += base_change_value;
            camera.Transform.Position = pos with { Y = pos.Y + base_change_value * position_y_value };
        }
        else
        {
            if (isOrthographicsize) camera.OrthographicSize -= base_change_value * iDownNum;
            camera.Transform.Position = pos with { Y = pos.Y - base_change_value * position_y_value * iDownNum };
        }

        // Single precision on purpose: from 0.2 in steps of 0.2 the progress first passes 3 at the
        // 14th tick (3.0000005), which is the size every phase of the stages is tuned to.
        tmp_value += base_change_value;
        if (tmp_value > changevalue)
        {
            bCameraMove = false;
            tmp_value = 0f;
            if (Log.IsEnabled(LogLevel.Debug))
                Log.Debug(bUpMode ? GameText.Float(camera.OrthographicSize / ((int)Canvas.ReferenceHeight / 2)) : GameText.Vector(ScreenOrigin(camera)));
        }
        timeElapsed = 0f;
    }

    /// <summary>The world point at the screen's bottom-left corner, its y negated (the distance below the origin).</summary>
    private static Vector3 ScreenOrigin(Camera camera)
    {
        var corner = camera.CanvasToWorldPoint(Vector2.Zero);
        return corner with { Y = -corner.Y };
    }
}
