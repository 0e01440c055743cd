/*
 * Requests the display cut-out data and logs an exception, so the caller carries on.
 */
using Tarnveil.Engine;

namespace Tarnveil;

public partial class Main
{
    partial void ReadScreenNotch()
    {
        try
        {
            Notchfit.inst.obtainNotch();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Notchfit.obtainNotch");
        }
    }
}
