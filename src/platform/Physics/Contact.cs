namespace Polechain.Platform.Physics;

/// <summary>One solid contact, as a behaviour on either side sees it.</summary>
public sealed class Contact
{
}
