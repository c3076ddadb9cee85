using System.Buffers.Binary;
using System.Text;

namespace TempoTower.AssetForge.Generators;

/// <summary>
/// The game's icon: a tower of three villagers under the gold bird, on a rounded sky tile. Drawn
/// afresh at every size, so the small ones stay sharp. Writes the PNGs the window and the Linux
/// desktop menu use (assets/Icon/tempo-tower-N.png), the Windows program icon
/// (src/Desktop/tempo-tower.ico) and the macOS application icon (src/Desktop/tempo-tower.icns),
/// both made of the same PNGs.
/// </summary>
public sealed class IconGenerator : IAssetGenerator
{
    /// <summary>The sizes of the freedesktop icon theme, plus 1024 for the macOS Retina icon.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];

    private static readonly int[] WindowsSizes = [16, 24, 32, 48, 64, 128, 256];

    // macOS icon types that hold PNG data, by pixel size.
    private static readonly (string Type, int Size)[] MacTypes =
    [
        ("ic11", 32), ("ic12", 64), ("ic07", 128), ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];

    private static readonly Rgba Ink = Rgba.Hex("#3b2a20");
    private static readonly Rgba SkyTop = Rgba.Hex("#4aa8ec");
    private static readonly Rgba SkyBottom = Rgba.Hex("#bfe8ff");
    private static readonly Rgba Grass = Rgba.Hex("#6cc25a");
    private static readonly Rgba Skin = Rgba.Hex("#f7d5b5");
    private static readonly Rgba Gold = Rgba.Hex("#ffd23f");
    private static readonly Rgba Beak = Rgba.Hex("#f39a2b");

    public string Area => "icon";

    public void Generate(AssetOutput output)
    {
        var png = new Dictionary<int, byte[]>();
        foreach (int size in Sizes)
        {
            string resource = $"Icon/tempo-tower-{size}";
            output.Picture(resource, Draw(size));
            png[size] = File.ReadAllBytes(Path.Combine(output.Root, resource + ".png"));
        }
        string desktop = Path.GetFullPath(Path.Combine(output.Root, "..", "..", "Desktop"));
        File.WriteAllBytes(Path.Combine(desktop, "tempo-tower.ico"), Ico(WindowsSizes.Select(s => (s, png[s]))));
        File.WriteAllBytes(Path.Combine(desktop, "tempo-tower.icns"), Icns(MacTypes.Select(t => (t.Type, png[t.Size]))));
    }

    /// <summary>The icon at <paramref name="size"/> pixels, drawn on a 64-unit grid.</summary>
    public static Raster Draw(int size)
    {
        var r = new Raster(size, size);
        float u = size / 64f;
        // The tile: sky, a strip of grass along the bottom, a dark rim.
        r.FillRoundedRect(1 * u, 1 * u, 62 * u, 62 * u, 14 * u, Ink);
        r.FillRoundedRect(2.5f * u, 2.5f * u, 59 * u, 59 * u, 12.5f * u,
            (_, py) => py > 50 * u ? Grass : Rgba.Lerp(SkyTop, SkyBottom, Math.Clamp(py / (50 * u), 0, 1)));

        // Three villagers, each a little off the one below, as the tower sways.
        (float X, Rgba Coat)[] tower = [(30, Rgba.Hex("#5a7fe0")), (34, Rgba.Hex("#7ccb4e")), (29, Rgba.Hex("#e46bc8"))];
        for (int i = 0; i < tower.Length; i++)
        {
            float cx = tower[i].X, top = 43 - i * 13;
            Villager(r, u, cx, top, tower[i].Coat, detail: size >= 32);
        }

        // The gold bird on top.
        r.FillEllipse(40 * u, 12.5f * u, 9.5f * u, 8.5f * u, Ink);
        r.FillEllipse(40 * u, 12.5f * u, 8 * u, 7 * u, Gold);
        r.FillPolygon(Beak, (47 * u, 11 * u), (52.5f * u, 13 * u), (47 * u, 15 * u));
        r.FillCircle(43 * u, 10.5f * u, 1.3f * u, Ink);
        if (size >= 32) r.FillEllipse(37 * u, 14 * u, 3.5f * u, 2.2f * u, Gold.Darker(0.12f));
        return r;
    }

    private static void Villager(Raster r, float u, float cx, float top, Rgba coat, bool detail)
    {
        // Body (the coat) and head, outlined in ink so they read on the sky at 16 pixels.
        r.FillRoundedRect((cx - 9.5f) * u, (top + 5) * u, 19 * u, 9.5f * u, 4 * u, Ink);
        r.FillRoundedRect((cx - 8) * u, (top + 6.5f) * u, 16 * u, 6.5f * u, 3 * u, coat);
        r.FillCircle(cx * u, (top + 3) * u, 6.2f * u, Ink);
        r.FillCircle(cx * u, (top + 3) * u, 4.9f * u, Skin);
        if (!detail) return;
        r.FillCircle((cx - 1.9f) * u, (top + 2.8f) * u, 0.8f * u, Ink);
        r.FillCircle((cx + 1.9f) * u, (top + 2.8f) * u, 0.8f * u, Ink);
        r.FillEllipse(cx * u, (top + 7.6f) * u, 1.2f * u, 0.8f * u, coat.Darker(0.25f));
    }

    /// <summary>A Windows icon file whose images are PNGs (read by Windows Vista and later).</summary>
    private static byte[] Ico(IEnumerable<(int Size, byte[] Png)> images)
    {
        var list = images.ToList();
        using var ms = new MemoryStream();
        var header = new byte[6 + 16 * list.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)list.Count);
        int offset = header.Length;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = header.AsSpan(6 + 16 * i);
            entry[0] = (byte)(list[i].Size >= 256 ? 0 : list[i].Size);
            entry[1] = entry[0];
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], list[i].Png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            offset += list[i].Png.Length;
        }
        ms.Write(header);
        foreach (var (_, data) in list) ms.Write(data);
        return ms.ToArray();
    }

    /// <summary>A macOS icon file: "icns", the length, then one typed, sized PNG per entry.</summary>
    private static byte[] Icns(IEnumerable<(string Type, byte[] Png)> images)
    {
        using var body = new MemoryStream();
        var head = new byte[8];
        foreach (var (type, data) in images)
        {
            Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), data.Length + 8);
            body.Write(head);
            body.Write(data);
        }
        var file = new byte[8 + body.Length];
        Encoding.ASCII.GetBytes("icns", file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), file.Length);
        body.ToArray().CopyTo(file, 8);
        return file;
    }
}
