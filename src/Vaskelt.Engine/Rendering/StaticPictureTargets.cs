namespace Vaskelt.Engine.Rendering;

/// <summary>The framebuffer calls the kept static picture needs: the GL backend's, or a test double's.</summary>
internal interface IFramebufferOps
{
    /// <summary>Sends what is batched to the target it was drawn for (before any change of target).</summary>
    void Flush();

    /// <summary>Makes <paramref name="target"/> the one drawn to and read from; 0 is the window.</summary>
    void Bind(uint target);

    /// <summary>Copies the colour (and the depth) of one target into another. Which target is bound afterwards is not defined.</summary>
    void Blit(uint from, uint to, int width, int height, bool withDepth);

    /// <summary>Clears the bound target to the sky colour.</summary>
    void Clear();
}

/// <summary>
/// The kept picture of the static meshes. Every 3D pass draws into an offscreen frame. A frame that records
/// draws the static meshes, copies them (colour and depth) into the kept target and goes on with the moving
/// ones; a later frame with the same key starts from a copy of the kept target instead. The finished frame
/// is copied to the window. After every copy the frame is bound again, so nothing drawn later lands in the
/// kept picture: a car drawn there would stay on screen, frozen, until the camera moved.
/// </summary>
internal sealed class StaticPictureTargets(IFramebufferOps ops)
{
    private uint _frame, _kept;
    private int _width, _height;
    private long _keptKey, _pendingKey;

    /// <summary>A 3D pass is being drawn offscreen.</summary>
    public bool IsOffscreen { get; private set; }

    public bool HasTargets => _frame != 0 && _kept != 0;

    /// <summary>New targets (after a resize): nothing is kept in them yet.</summary>
    public void SetTargets(uint frame, uint kept, int width, int height)
    {
        _frame = frame;
        _kept = kept;
        _width = width;
        _height = height;
        _keptKey = 0;
    }

    /// <summary>Starts a 3D pass in the frame: restored from the kept picture when its key matches, else cleared to record.</summary>
    public StaticLayer Begin(long staticKey)
    {
        ops.Flush();
        ops.Bind(_frame);
        IsOffscreen = true;
        _pendingKey = staticKey;
        if (_keptKey == staticKey)
        {
            Copy(_kept, _frame, withDepth: true);
            return StaticLayer.Restored;
        }
        ops.Clear();
        return StaticLayer.Recording;
    }

    /// <summary>The static meshes are drawn: keep them, and go on drawing in the frame.</summary>
    public void EndStatic()
    {
        if (!IsOffscreen) return;
        ops.Flush();
        Copy(_frame, _kept, withDepth: true);
        _keptKey = _pendingKey;
    }

    /// <summary>The 3D pass is done: the frame goes to the window, which is bound for the interface. False when no pass was open.</summary>
    public bool End()
    {
        if (!IsOffscreen) return false;
        IsOffscreen = false;
        ops.Flush();
        ops.Blit(_frame, 0, _width, _height, withDepth: false);
        ops.Bind(0);
        return true;
    }

    private void Copy(uint from, uint to, bool withDepth)
    {
        ops.Blit(from, to, _width, _height, withDepth);
        ops.Bind(_frame);
    }
}
