namespace Velmora;

/// <summary>An advertising partner of the consent screen: its name and the address of its privacy policy.</summary>
public sealed record Partner(string Name, string Link);
