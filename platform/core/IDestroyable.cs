namespace BriskWrapper.Platform;

/// <summary>An object that the frame loop destroys at the end of the frame it was marked in.</summary>
public interface IDestroyable
{
    void OnDestroy();
}
