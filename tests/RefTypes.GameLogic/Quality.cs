/*
 * Supplies the enum that ItemIndex boxes as a map value and keeps in a hash set.
 */
namespace Korvane.RefTypes.GameLogic;

public enum Quality
{
    Common,
    Rare,
}
