using System.Collections;

namespace Vortel;

/// <summary>The game entry: hooks run before the modules start and after they have.</summary>
public interface IAppEntry
{
    IEnumerator OnBeforeInit();

    IEnumerator OnGameStart();
}
