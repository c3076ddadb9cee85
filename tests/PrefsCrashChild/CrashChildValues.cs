using TempoTower.Runtime;

namespace TempoTower.PrefsCrashChild;

/// <summary>The values of one generation; the parent test checks a file against the same rule.</summary>
public static class CrashChildValues
{
    public const int Keys = 40;

    public static void Write(IPreferenceStore store, int gen)
    {
        store.SetInt("gen", gen);
        store.SetFloat("half", gen / 2f);
        // A long text makes the file span several disk blocks, so a torn write would show.
        store.SetString("text", Text(gen));
        for (int k = 0; k < Keys; k++) store.SetInt($"k{k:D2}", gen * 31 + k);
        if (gen % 3 == 0) store.DeleteKey("sometimes");
        else store.SetString("sometimes", $"gen {gen}");
    }

    public static string Text(int gen) => string.Concat(Enumerable.Repeat($"[{gen}]ななし", 600));

    /// <summary>Empty when the store holds generation <paramref name="gen"/> whole, else what is off.</summary>
    public static string Check(IPreferenceStore store, int gen)
    {
        if (gen == 0) return store.HasKey("gen") ? "gen 0 is stored" : "";
        if (store.GetInt("gen", -1) != gen) return $"gen is {store.GetInt("gen", -1)}, expected {gen}";
        if (store.GetFloat("half", -1f) != gen / 2f) return "half";
        if (store.GetString("text") != Text(gen)) return "text";
        for (int k = 0; k < Keys; k++)
            if (store.GetInt($"k{k:D2}", -1) != gen * 31 + k) return $"k{k:D2}";
        bool expectSometimes = gen % 3 != 0;
        if (store.HasKey("sometimes") != expectSometimes) return "sometimes presence";
        if (expectSometimes && store.GetString("sometimes") != $"gen {gen}") return "sometimes";
        return "";
    }
}
