using Korvane.Lua;

namespace Korvane.LuaBridge;

/// <summary>
/// Item data and game values for Lua scripts. Every answer comes from a function field that the game logic
/// installs (Lua can replace them too); the class itself holds no game data. The fields are read without a lock:
/// a field replaced during a look-up gives that call the old or the new function.
/// </summary>
public class LuaItemHelper
{
    public static Func<int, int>? GetItemShapeByIdxFunc;
    public static Func<int, int>? GetItemLooksByIdxFunc;
    public static Func<int, string?>? GetItemNameByIdxFunc;
    public static Func<int, string?>? GetItemDescByIdxFunc;
    public static Func<int, string?, string?>? GetGameValueFunc;

    /// <summary>An item tip written in Lua: the item's table in, the tip's top line and content out.</summary>
    public delegate void TipMain(LuaTableRef? item, out string? TopInfo, out string? Content);

    /// <summary>Whether a newly got item should be put on in place of the old one.</summary>
    public delegate void CheckAutoTakeOn(LuaTableRef? newitem, LuaTableRef? olditem, out bool show);

    /// <summary>Whether a new item beats the old one, with a text and a mark to show.</summary>
    public delegate void CheckBestItem(LuaTableRef? newitem, LuaTableRef? olditem, out string? beststring, out bool bestimg);

    /// <exception cref="NullReferenceException">The field's function is not installed.</exception>
    public static int GetItemShapeByIdx(int idx) => Installed(GetItemShapeByIdxFunc, nameof(GetItemShapeByIdxFunc))(idx);

    public static int GetItemLooksByIdx(int idx) => Installed(GetItemLooksByIdxFunc, nameof(GetItemLooksByIdxFunc))(idx);

    public static string? GetItemNameByIdx(int idx) => Installed(GetItemNameByIdxFunc, nameof(GetItemNameByIdxFunc))(idx);

    public static string? GetItemDescByIdx(int idx) => Installed(GetItemDescByIdxFunc, nameof(GetItemDescByIdxFunc))(idx);

    public static string? GetGameValue(int nIndex, string? sIndex) => Installed(GetGameValueFunc, nameof(GetGameValueFunc))(nIndex, sIndex);

    // The field is read once, so a concurrent replacement cannot pass the test and then call null.
    private static T Installed<T>(T? function, string field)
        where T : Delegate => function ?? throw new NullReferenceException($"{nameof(LuaItemHelper)}.{field} is not installed.");
}
