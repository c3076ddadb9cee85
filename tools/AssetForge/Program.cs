using System.Reflection;
using TempoTower.AssetForge.Generators;

// Regenerates the game's placeholder art and sound into src/Game/assets.
//   dotnet run --project tools/AssetForge                 every area
//   dotnet run --project tools/AssetForge -- stage store  only those areas
// An artist's file of the same name can replace any generated one.
var root = FindAssetsRoot();
var generators = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IAssetGenerator).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IAssetGenerator)Activator.CreateInstance(t)!)
    .OrderBy(g => g.Area, StringComparer.Ordinal)
    .ToList();
var wanted = args.Length == 0 ? generators : generators.Where(g => args.Contains(g.Area, StringComparer.OrdinalIgnoreCase)).ToList();
if (wanted.Count == 0)
{
    Console.Error.WriteLine($"No generator for {string.Join(", ", args)}; areas: {string.Join(", ", generators.Select(g => g.Area))}");
    return 2;
}
var output = new AssetOutput(root);
foreach (var g in wanted)
{
    g.Generate(output);
    Console.WriteLine($"{g.Area}: done");
}
Console.WriteLine($"{output.Written} files under {root}");
return 0;

static string FindAssetsRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "src", "Game", "assets");
        if (File.Exists(Path.Combine(dir.FullName, "TempoTower.sln"))) return candidate;
    }
    throw new DirectoryNotFoundException("Run from inside the repository (TempoTower.sln not found).");
}
