/// <summary>The platform bridge as an object; both wrapper sets implement it.</summary>
public interface IBridge
{
    /// <summary>Not available on either set: fails with a not-implemented error.</summary>
    void GetClientUuid();
}
