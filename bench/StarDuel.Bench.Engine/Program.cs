using StarDuel.Bench.Engine;

// usage: StarDuel.Bench.Engine [engine|draw|all] [frames]
string mode = args.Length > 0 ? args[0] : "engine";
int frames = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 0;
if (mode is "engine" or "all")
{
    EngineFrameBench.Run(frames > 0 ? frames : 20_000);
}
if (mode is "draw" or "all")
{
    DrawBench.Run(frames > 0 ? frames : 2_000);
}
