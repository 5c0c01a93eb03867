using Platform.Engine;

namespace Vortel;

public delegate void CSpriteLoaderDelegate(bool isOk, Sprite? tex);
