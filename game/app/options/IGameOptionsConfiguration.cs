namespace Code.App.Options;

/// <summary>The shipped option defaults and ranges; the options work on copies of them.</summary>
public interface IGameOptionsConfiguration
{
    AudioOptions Audio { get; }

    FloatParameter Sensitivity { get; }
}
