namespace Cancha.Platform.Ar;

/// <summary>
/// Steadies the tracker's verdicts: the target counts as found after <see cref="PicturesToFind"/> tracked
/// pictures in a row and as lost after <see cref="PicturesToLose"/> missed ones in a row, so a single odd
/// picture neither shows nor hides the menu.
/// </summary>
public sealed class TrackingDebounce
{
    private int tracked;
    private int missed;

    public int PicturesToFind { get; init; } = 2;

    public int PicturesToLose { get; init; } = 5;

    public bool Found { get; private set; }

    /// <summary>Takes one picture's verdict; true when <see cref="Found"/> changed with it.</summary>
    public bool Add(bool pictureTracked)
    {
        if (pictureTracked)
        {
            missed = 0;
            tracked++;
            if (!Found && tracked >= PicturesToFind)
            {
                Found = true;
                return true;
            }
        }
        else
        {
            tracked = 0;
            missed++;
            if (Found && missed >= PicturesToLose)
            {
                Found = false;
                return true;
            }
        }
        return false;
    }

    public void Reset()
    {
        tracked = 0;
        missed = 0;
        Found = false;
    }
}
