namespace Code.App.Services.Platform;

/// <summary>Whether the data-processing consent dialog applies, as the SDK's configuration reports it.</summary>
public enum ConsentDialogState
{
    Unknown = 0,
    Applies = 1,
    DoesNotApply = 2,
}
