namespace Platform.Mediation;

/// <summary>What the mediation SDK delivers with its initialised event.</summary>
public sealed record MediationConfiguration(ConsentDialogState ConsentDialogState);
