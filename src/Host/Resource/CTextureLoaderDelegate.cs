using Platform.Engine;

namespace Vortel;

public delegate void CTextureLoaderDelegate(bool isOk, Texture? tex);
