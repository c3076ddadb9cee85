using System.Text.Json.Serialization;

namespace TempoTower.Game.Stage;

/// <summary>
/// One stage's entry of the stage settings. Field names are the JSON keys; a key an entry
/// lacks leaves its field at 0 or the empty text. Sizes and heights are in world units, where
/// a villager is about one unit tall.
/// </summary>
public sealed class StageDataDetail
{
    /// <summary>Stage name, compared with "local_stage_name".</summary>
    [JsonInclude] public string name = "";

    /// <summary>Camera size (half the visible height) at the stage start.</summary>
    [JsonInclude] public int orthographicSize;

    /// <summary>Height of "StartPosition" at the stage start.</summary>
    [JsonInclude] public int start_chara_y;

    /// <summary>Camera height at the stage start.</summary>
    [JsonInclude] public float start_camera_y;

    /// <summary>Horizontal offset to the right for the machines' placement.</summary>
    [JsonInclude] public int add_x_right;

    /// <summary>Horizontal offset to the left for the machines' placement.</summary>
    [JsonInclude] public int add_x_left;

    /// <summary>Treasures of the stage; each counts 5000 on the result board.</summary>
    [JsonInclude] public int clear_otakara_num;

    /// <summary>Stamina capacity; every miss drains a tenth of a point of it.</summary>
    [JsonInclude] public int power;

    /// <summary>The treasure's name; carried along, not used by the scripts.</summary>
    [JsonInclude] public string otakara = "";

    /// <summary>The score the stage must exceed to be cleared; the bird turns bronze here.</summary>
    [JsonInclude] public int clear_point;

    /// <summary>The score at which the bird turns silver.</summary>
    [JsonInclude] public int silver_point;

    /// <summary>The score at which the bird turns gold.</summary>
    [JsonInclude] public int gold_point;
}
