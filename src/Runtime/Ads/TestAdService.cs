/*
 * Plays a stand-alone test video and reports how it ended. Initialize sets the moment from which
 * IsReady can answer true, and Show checks that before it builds the overlay and hands the
 * callback to the TestVideoPlayer on it. Ended closes the video: it clears the shared state,
 * destroys the overlay and then calls back. From Show until Ended, _showing blocks a second video,
 * so there is at most one overlay.
 */
using System.Numerics;

namespace TempoTower.Runtime;

/// <summary>
/// The ad service of a build without an ad network: it shows a full-screen test video of its own
/// (a five-second countdown) in the game's window. A skip button appears after two seconds and
/// ends the video as skipped; running to the end gives finished. <see cref="FailNext"/> makes the
/// next show fail, for tests. Placements are ready a moment after initialisation.
/// </summary>
public sealed class TestAdService : IAdService
{
    public const float VideoSeconds = 5f;
    public const float SkippableAfter = 2f;
    private const float ReadyDelay = 0.5f;

    private readonly World _world;
    /// <summary>
    /// The clock never reaches MaxValue, so nothing is ready until Initialize has run.
    /// </summary>
    private double _readyAt = double.MaxValue;
    private bool _showing;

    public TestAdService(World world) => _world = world;

    public bool IsSupported { get; set; } = true;

    public string? GameId { get; private set; }

    public bool TestMode { get; private set; }

    /// <summary>The next Show reports failed at once.</summary>
    public bool FailNext { get; set; }

    /// <summary>The overlay while a video plays (null otherwise).</summary>
    public GameObject? Overlay { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
        // Min keeps the earliest moment, so a repeated call cannot push readiness back: a first
        // call at 10.0 gives 10.5, and another at 10.3 would give 10.8 but leaves 10.5.
        _readyAt = System.Math.Min(_readyAt, _world.Clock.UnscaledTimeAsDouble + ReadyDelay);
    }

    /// <summary>
    /// Any non-empty placement name will do; the answer turns false again while a video is showing.
    /// </summary>
    public bool IsReady(string placementId) =>
        !_showing && !string.IsNullOrEmpty(placementId) && _world.Clock.UnscaledTimeAsDouble >= _readyAt;

    public void Show(string placementId, Action<ShowResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        // A show that is not ready fails the same way as a forced one, and either uses up
        // FailNext. The result is posted to the dispatcher rather than called from here.
        if (FailNext || !IsReady(placementId))
        {
            FailNext = false;
            _world.Dispatcher.Post(() => onResult(ShowResult.Failed));
            return;
        }
        _showing = true;
        var player = BuildOverlay();
        player.Begin(this, onResult);
    }

    /// <summary>
    /// The state is reset before the callback, so a callback that starts the next video finds the
    /// service ready. Called first, its new overlay would be the one destroyed here.
    /// </summary>
    internal void Ended(ShowResult result, Action<ShowResult> onResult)
    {
        _showing = false;
        if (Overlay is not null) EngineObject.Destroy(Overlay);
        Overlay = null;
        onResult(result);
    }

    private TestVideoPlayer BuildOverlay()
    {
        var root = new GameObject(_world, "Test Video");
        // A scene load during the video would otherwise take the player with it and leave _showing
        // set.
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortingOrder = 1000;
        Overlay = root;

        var backdrop = Child(root, "Backdrop");
        backdrop.AddComponent<RectTransform>().Stretch();
        backdrop.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.12f, 1f);

        var title = Child(root, "Title");
        title.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.62f)).SizeDelta = new Vector2(900, 160);
        var titleText = title.AddComponent<Text>();
        titleText.Content = "TEST VIDEO";
        titleText.FontSize = 96;
        titleText.Bold = true;

        var sub = Child(root, "Subtitle");
        sub.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.55f)).SizeDelta = new Vector2(900, 80);
        var subText = sub.AddComponent<Text>();
        subText.Content = "Watch to the end for a score bonus";
        subText.FontSize = 44;
        subText.Color = new Color(0.8f, 0.85f, 1f, 1f);

        var count = Child(root, "Countdown");
        count.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.42f)).SizeDelta = new Vector2(400, 220);
        var countText = count.AddComponent<Text>();
        countText.FontSize = 200;
        countText.Color = new Color(1f, 0.85f, 0.3f, 1f);

        var track = Child(root, "Track");
        track.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.3f)).SizeDelta = new Vector2(800, 24);
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = new Color(1f, 1f, 1f, 0.15f);
        trackImage.RaycastTarget = false;

        // Same anchor and size as the track, so the fill grows over it from empty.
        var bar = Child(root, "Progress");
        var barRt = bar.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.3f));
        barRt.SizeDelta = new Vector2(800, 24);
        var barImage = bar.AddComponent<Image>();
        barImage.Color = new Color(1f, 0.85f, 0.3f, 1f);
        barImage.Filled = true;
        barImage.FillAmount = 0f;
        barImage.RaycastTarget = false;

        var skip = Child(root, "Skip");
        var skipRt = skip.AddComponent<RectTransform>().Anchor(new Vector2(0.85f, 0.93f));
        skipRt.SizeDelta = new Vector2(240, 100);
        var skipImage = skip.AddComponent<Image>();
        skipImage.Color = new Color(1f, 1f, 1f, 0.9f);
        skipImage.CornerRadius = 30f;
        var skipButton = skip.AddComponent<Button>();
        var skipLabel = Child(skip, "Label");
        skipLabel.AddComponent<RectTransform>().Stretch();
        var skipText = skipLabel.AddComponent<Text>();
        skipText.Content = "Skip ▶";
        skipText.FontSize = 44;
        skipText.Color = Color.Black;
        // Hidden at first, together with the label, which is its child.
        skip.SetActive(false);

        // Show calls Begin only after this method returns, so the player has its three references
        // by then.
        var player = root.AddComponent<TestVideoPlayer>();
        player.Countdown = countText;
        player.Progress = barImage;
        player.SkipButton = skipButton;
        return player;
    }

    private GameObject Child(GameObject parent, string name)
    {
        // Made in the service's own world, whose clock and dispatcher it also uses.
        var go = new GameObject(_world, name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
