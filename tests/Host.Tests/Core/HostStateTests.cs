/*
 * Changes static state of the host under one engine, disposes that engine and checks that the next
 * one starts with new module instances and default settings.
 */
using Quillon;
using Vortel;
using Vortel.UI;

namespace Host.Tests.Core;

public class HostStateTests
{
    [Fact]
    public void A_new_engine_is_a_fresh_host()
    {
        // Declared outside the block, so the old instances can be compared after their engine is
        // gone.
        UIModule firstUi;
        LuaModule firstLua;
        using (var t = new TestEngine())
        {
            firstUi = UIModule.Instance;
            firstLua = LuaModule.Instance;
            // The values set here differ from the defaults expected below; with equal ones those
            // checks would pass without any reset.
            UIModule.OnOpenEvent = _ => { };
            LuaModule.CacheMode = false;
            Log.LogLevel = LogLevel.Error;
            VResourceModule.Quality = VResourceQuality.Hd;
            VAssetBundleParser.Mode = CAssetBundleParserMode.Async;
            I18NModule.SetLang("de");
            VBehaviour.ApplicationQuitEvent = () => { };
        }

        using var fresh = new TestEngine();
        Assert.NotSame(firstUi, UIModule.Instance);
        Assert.NotSame(firstLua, LuaModule.Instance);
        Assert.Null(UIModule.OnOpenEvent);
        Assert.True(LuaModule.CacheMode);
        Assert.Equal(LogLevel.Info, Log.LogLevel);
        Assert.Equal(VResourceQuality.Sd, VResourceModule.Quality);
        Assert.Equal(CAssetBundleParserMode.Sync, VAssetBundleParser.Mode);
        Assert.Null(VBehaviour.ApplicationQuitEvent);
        Assert.Equal(0, AbstractResourceLoader.PooledCount);
        Assert.False(VBehaviour.IsApplicationQuited);

        // The first engine's Lua state went with it.
        Assert.Throws<ObjectDisposedException>(() => firstLua.ENV.State);
    }
}
