/// <summary>The game's own name for the translated-text pair.</summary>
public class I18N : Quillon.I18N
{
    public I18N(string? translated, string? origin)
        : base(translated, origin)
    {
    }

    public I18N(string? origin)
        : base(origin)
    {
    }
}
