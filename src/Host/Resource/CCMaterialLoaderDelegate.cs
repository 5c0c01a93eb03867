using Platform.Engine;

namespace Vortel;

public delegate void CCMaterialLoaderDelegate(bool isOk, Material? mat);
