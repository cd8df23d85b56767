namespace Ascent.Backend.Auth;

/// <summary>A provider account proven by a verified credential.</summary>
public sealed record VerifiedIdentity(string ProviderId, string Subject, string? Email, string? DisplayName);
