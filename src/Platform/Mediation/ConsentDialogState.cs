namespace Platform.Mediation;

/// <summary>Whether the user must be asked for consent where the device is, as the mediation SDK reports it.</summary>
public enum ConsentDialogState
{
    Unknown = 0,
    Applies = 1,
    DoesNotApply = 2,
}
