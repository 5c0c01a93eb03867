namespace Quillon;

/// <summary>Told of every <see cref="Cookie.Set"/> of a key, with the value before and after.</summary>
public delegate void CookieSetListener(string key, object? oldValue, object? newValue);
