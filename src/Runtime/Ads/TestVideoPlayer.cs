/*
 * Counts a test video down on the unscaled clock, one loop pass per resume, and reports at most
 * one ending to the service: finished or skipped, whichever reaches End first.
 */
using System.Collections;

namespace TempoTower.Runtime;

/// <summary>Runs the test video's countdown on the overlay.</summary>
public sealed class TestVideoPlayer : Behaviour
{
    internal Text Countdown = null!;
    internal Image Progress = null!;
    internal Button SkipButton = null!;

    private TestAdService? _service;
    private Action<ShowResult>? _onResult;
    private bool _done;

    /// <summary>
    /// Meant for one run per instance: a second call would add another listener and countdown, and
    /// _done is never reset.
    /// </summary>
    internal void Begin(TestAdService service, Action<ShowResult> onResult)
    {
        _service = service;
        _onResult = onResult;
        SkipButton.OnClick.AddListener(() => End(ShowResult.Skipped));
        StartCoroutine(Play());
    }

    private IEnumerator Play()
    {
        double start = GameObject.World.Clock.UnscaledTimeAsDouble;
        while (!_done)
        {
            float t = (float)(GameObject.World.Clock.UnscaledTimeAsDouble - start);
            if (t >= TestAdService.VideoSeconds)
            {
                End(ShowResult.Finished);
                yield break;
            }
            // Rounds up, so 4.2 seconds left shows 5, and 0 never shows because the loop has
            // already ended by then.
            Countdown.Content = ((int)MathF.Ceiling(TestAdService.VideoSeconds - t)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Progress.FillAmount = t / TestAdService.VideoSeconds;
            if (t >= TestAdService.SkippableAfter && !SkipButton.GameObject.ActiveSelf) SkipButton.GameObject.SetActive(true);
            yield return null;
        }
    }

    private void End(ShowResult result)
    {
        // A skip also stops the loop at its next check, so Finished cannot follow Skipped.
        if (_done) return;
        _done = true;
        _service?.Ended(result, _onResult!);
    }
}
