using System.Reflection;
using System.Runtime.Loader;

namespace Korvane.HotUpdate;

/// <summary>
/// The one load context of game logic. It resolves nothing itself, so every reference to the shell's own
/// assemblies falls through to the default context: the game logic shares their statics and no second copy
/// is ever loaded. Not collectible: a loaded module stays for the life of the process.
/// </summary>
internal sealed class GameLogicLoadContext() : AssemblyLoadContext("GameLogic", isCollectible: false)
{
    protected override Assembly? Load(AssemblyName assemblyName)
    {
        foreach (Assembly loaded in Assemblies)
        {
            if (AssemblyName.ReferenceMatchesDefinition(assemblyName, loaded.GetName()))
                return loaded;
        }

        return null;
    }
}
