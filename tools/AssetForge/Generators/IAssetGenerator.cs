namespace TempoTower.AssetForge.Generators;

/// <summary>Makes one area's assets under the assets folder.</summary>
public interface IAssetGenerator
{
    /// <summary>Short area name, used to run one generator alone.</summary>
    string Area { get; }

    void Generate(AssetOutput output);
}
