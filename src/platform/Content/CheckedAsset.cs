namespace Polechain.Platform.Content;

/// <summary>
/// An asset record whose values must also fit together (names that refer to each other, lengths that
/// must be positive). The loader builds a scratch copy and checks it when it reads the file, so a record
/// that could not work is refused with the load, naming its file and field, instead of failing in play.
/// </summary>
public interface ICheckedAsset
{
    /// <summary>Throws a <see cref="ContentException"/> naming the file and field at fault.</summary>
    void Check();
}
