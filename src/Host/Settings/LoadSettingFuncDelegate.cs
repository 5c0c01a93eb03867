namespace Vortel;

/// <summary>Gives the bytes of a table file by its name in the setting folder.</summary>
public delegate byte[] LoadSettingFuncDelegate(string filePath);
