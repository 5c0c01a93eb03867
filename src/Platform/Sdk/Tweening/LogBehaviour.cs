namespace Platform.Sdk.Tweening;

/// <summary>How much the tween engine logs: Verbose adds warnings (a tween killed because its target went), ErrorsOnly keeps only errors.</summary>
public enum LogBehaviour
{
    Default,
    Verbose,
    ErrorsOnly,
}
