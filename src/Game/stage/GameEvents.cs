namespace TempoTower.Game.Stage;

/// <summary>
/// The global events the game's scripts broadcast to the state machines. Machines name them in
/// their transitions; keep the texts exactly as they are ("GAME OVER" really has a space).
/// </summary>
public static class GameEvents
{
    /// <summary>The stage music has started; the machines build the stage's action button.</summary>
    public const string MakeActionButton = "MAKE_ACTION_BUTTON";

    /// <summary>A drop was judged GREAT (broadcast before the counters change).</summary>
    public const string GreatPingpong = "GREAT_PINGPONG";

    /// <summary>A drop was judged GOOD (broadcast before the counters change).</summary>
    public const string GoodPingpong = "GOOD_PINGPONG";

    /// <summary>A drop was judged MISS ("MISS_SCORE" already raised, the drain not yet started).</summary>
    public const string MissPingpong = "MISS_PINGPONG";

    /// <summary>The stage ended above its clear point.</summary>
    public const string GameClear = "GAME_CLEAR";

    /// <summary>The stage ended at or below its clear point; "IS_END" is already true.</summary>
    public const string GameOver = "GAME OVER";

    /// <summary>"_CHARACTER_CONFIG_ON" has been filled from the saved configuration.</summary>
    public const string GetConfigOn = "GET_CONFIG_ON";

    /// <summary>The player's saved data arrived from the app server and was applied.</summary>
    public const string ConnectComplete = "CONNECT_COMPLETE";

    /// <summary>The player's saved data could not be fetched.</summary>
    public const string ConnectError = "CONNECT_ERROR";

    /// <summary>The app server accepted a purchase.</summary>
    public const string BuySuccess = "BUY_SUCCESS";

    /// <summary>A purchase failed or was refused.</summary>
    public const string BuyFailure = "BUY_FAILURE";

    /// <summary>The cleared stage was uploaded ("otakara_id" and "set_otakara_img" are written).</summary>
    public const string SuccessUploadedData = "SUCCESS_UPLOADED_DATA";

    /// <summary>The cleared stage could not be uploaded.</summary>
    public const string FailUploadedData = "FAIL_UPLOADED_DATA";
}
