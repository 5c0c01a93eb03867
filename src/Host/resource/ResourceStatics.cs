namespace Vortel;

/// <summary>Process-wide state of the resource system, reset together for tests that boot more than once in a process.</summary>
internal static class ResourceStatics
{
    internal static void ResetForTests()
    {
        AbstractResourceLoader.ResetForTests();
        VResourceModule.ResetForTests();
        VWWWLoader.ResetForTests();
        AssetBundleLoader.ResetStaticsForTests();
        VAssetBundleParser.ResetForTests();
        SceneLoader.ResetStaticsForTests();
        ResourceLoaderInspector.ResetForTests();
    }
}
