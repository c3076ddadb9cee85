/*
 * Chooses the work of one run: a first argument that exactly equals one of the names below runs
 * that load or measurement and returns its result as the exit code, while anything else goes to
 * BenchmarkDotNet. The names are tested before the switcher, because it would read them as its own
 * arguments.
 */
using BenchmarkDotNet.Running;

// Whole-process load runs are picked by their first argument.
if (args.Length > 0 && args[0] == "appserver-load")
    return await TempoTower.Bench.AppServerLoad.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "defence-load")
    return await TempoTower.Bench.ServerDefenceLoad.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "challenge")
    return TempoTower.Bench.StageChallengeCurve.Run(args[1..]);
if (args.Length > 0 && args[0] == "beat-drift")
    return TempoTower.Bench.BeatBench.Drift();
if (args.Length > 0 && args[0] == "beat-realtime")
    return TempoTower.Bench.BeatBench.RealTime(args[1..]);
if (args.Length > 0 && args[0] == "frame-cap")
    return TempoTower.Bench.FrameCapBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "frame-bench")
    return TempoTower.Bench.FrameBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "replay-verify")
    return await TempoTower.Bench.ReplayVerifyBench.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "sound")
    return TempoTower.Bench.SoundBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "stage-run")
    return TempoTower.Bench.StageAutoplayRun.Run(args[1..]);

// Every benchmark class in this assembly; pick with --filter.
BenchmarkSwitcher.FromAssembly(typeof(TempoTower.Bench.AppServerLoad).Assembly).Run(args);
// The summaries the switcher hands back are not looked at, so the exit code is 0 once it returns.
return 0;
