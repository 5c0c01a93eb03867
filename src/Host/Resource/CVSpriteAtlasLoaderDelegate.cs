using Platform.Engine;

namespace Vortel;

public delegate void CVSpriteAtlasLoaderDelegate(bool isOk, Sprite? tex);
