using System.Collections;

namespace Vortel;

/// <summary>A start-up module run by <see cref="AppEngine"/> in list order.</summary>
public interface IModuleInitable
{
    IEnumerator Init();

    double InitProgress { get; }
}
