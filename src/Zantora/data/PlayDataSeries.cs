/*
 * Supplies PlayData's fixed lookup data as parallel arrays: index n describes the same title in
 * each per-title table, and selectPocketronNum, the row in use, starts at 6. The name getters pass
 * their row through At, which checks its bounds, while GetBackGroundColor maps a row to a colour
 * with its own switch. Variant names form a separate table, indexed by character number instead of
 * title row.
 */
using Zantora.Engine;

namespace Zantora;

/// <summary>The series of handheld titles this game belongs to: one row per title, plus the variant names and colours.</summary>
public sealed partial class PlayData
{
    /// <summary>
    /// The values are the row numbers of the per-title arrays below, so a new title needs its entry
    /// at the same position in each of them.
    /// </summary>
    public enum PocketronData
    {
        Harbo = 0,
        Lumora = 1,
        Zorvan = 2,
        Pellico = 3,
        Ombrax = 4,
        Tessil = 5,
        Vesk = 6,
        Quorn = 7,
        Mirrel = 8,
    }

    public enum BgColor { green = 0, blue = 1, red = 2, orange = 3, purple = 4, brown = 5 }

    public readonly string[] PocketronSceneName = { "Harbo", "Lumora", "Zorvan", "Pellico", "Ombrax", "Tessil", "Vesk", "Quorn", "Mirrel" };
    /// <summary>
    /// Row 6 reads ZANTORA here but Vesk in the scene tables and Warbo in the folder table, so no
    /// name can be derived from another.
    /// </summary>
    public readonly string[] PocketronTitleName = { "HARBO", "LUMORA", "ZORVAN", "PELLICO", "OMBRAX", "TESSIL", "ZANTORA", "QUORN", "MIRREL" };
    public readonly string[] PocketronCodeName =
    {
        "HA-16 HARBO", "LU-16 LUMORA", "ZO-16 ZORVAN", "PE-16 PELLICO", "OM-16 OMBRAX", "TE-16 TESSIL", "ZA-16 ZANTORA", "QU-16 QUORN", "MI-16 MIRREL",
    };
    public readonly string[] PocketronManualSceneName =
    {
        "Harbo_Manual", "Lumora_Manual", "Zorvan_Manual", "Pellico_Manual", "Ombrax_Manual", "Tessil_Manual", "Vesk_Manual", "Quorn_Manual", "Mirrel_Manual",
    };
    public readonly string[] UseCharFolderName = { "Harbo", "Lumo", "Zor", "Pell", "Omb", "Tess", "Warbo", "Quo", "Mir" };

    /// <summary>
    /// GetCharNumMax returns this array's length, now 7. Index 6 has a name here but no
    /// SelectCharType member.
    /// </summary>
    public static readonly string[] SelectCharName = { "Default", "Tsuno", "Kiba", "Shippo", "Hane", "Girl", "Arcade" };

    /// <summary>
    /// Entries follow the BgColor order, since the enum value is the index.
    /// </summary>
    public readonly Color[] backgroundColor =
    {
        Color.FromBytes(0, 88, 45, 5),
        Color.FromBytes(2, 68, 150, 5),
        Color.FromBytes(191, 35, 51, 5),
        Color.FromBytes(255, 118, 0, 5),
        Color.FromBytes(134, 20, 171, 5),
        Color.FromBytes(141, 58, 0, 5),
    };

    /// <summary>The tint of lit figures in the aged-LCD look.</summary>
    public static readonly Color OldSegmentColor = new(0.62f, 0.39f, 0.19f, 1.0f);

    private static string At(string[] table, int row) => row >= 0 && row < table.Length ? table[row] : "";

    public string GetPocketronSceneName(int row) => At(PocketronSceneName, row);
    public string GetPocketronTitleName(int row) => At(PocketronTitleName, row);
    public string GetPocketronCodeName(int row) => At(PocketronCodeName, row);
    public string GetPocketronManualSceneName(int row) => At(PocketronManualSceneName, row);
    public string GetUseCharFolderName(int row) => At(UseCharFolderName, row);
    public string GetSelectCharName(int charnum) => At(SelectCharName, charnum);

    /// <summary>
    /// Row 6 gives red, index 2, which is (191, 35, 51, 5). Row 8 and numbers outside the table
    /// fall to blue.
    /// </summary>
    public Color GetBackGroundColor(int row) => row switch
    {
        0 => backgroundColor[(int)BgColor.brown],
        1 => backgroundColor[(int)BgColor.blue],
        2 => backgroundColor[(int)BgColor.green],
        3 => backgroundColor[(int)BgColor.purple],
        4 => backgroundColor[(int)BgColor.orange],
        5 => backgroundColor[(int)BgColor.green],
        6 => backgroundColor[(int)BgColor.red],
        7 => backgroundColor[(int)BgColor.purple],
        _ => backgroundColor[(int)BgColor.blue],
    };

    public Color GetOldSegmentColor() => OldSegmentColor;
}
