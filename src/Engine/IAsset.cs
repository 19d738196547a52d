namespace Engine;

/// <summary>
/// A loaded resource (mesh, material, sprite, sound clip, font). Assets are shared, never copied,
/// when a template is instantiated.
/// </summary>
public interface IAsset
{
}
