namespace Tarnveil;

/// <summary>
/// One connection attempt of the socket client: its cancellation and its outgoing frames,
/// which one sender writes in order so frames never interleave on the wire.
/// </summary>
internal sealed class Connection
{
    private readonly CancellationTokenSource cancel = new();
    private readonly Queue<byte[]> pending = new();
    private bool sending;

    public CancellationToken Token => cancel.Token;

    public bool IsCancelled => cancel.IsCancellationRequested;

    public void Cancel()
    {
        try
        {
            cancel.Cancel();
        }
        catch (AggregateException)
        {
            // A completion callback failed while cancelling; the connection is gone either way.
        }
    }

    /// <summary>Queues a frame; <paramref name="startSender"/> tells the caller to start the sender.</summary>
    public void Enqueue(byte[] frame, out bool startSender)
    {
        lock (pending)
        {
            pending.Enqueue(frame);
            startSender = !sending;
            sending = true;
        }
    }

    /// <summary>Next frame to send; false (and the sender stops) when none is left.</summary>
    public bool TryDequeue(out byte[] frame)
    {
        lock (pending)
        {
            if (pending.TryDequeue(out frame!))
            {
                return true;
            }

            sending = false;
            return false;
        }
    }

    public void DropPending()
    {
        lock (pending)
        {
            pending.Clear();
            sending = false;
        }
    }
}
