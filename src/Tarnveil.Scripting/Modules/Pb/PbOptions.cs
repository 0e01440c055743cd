/*
 * Maps each option name to a value of one of five independent fields; names that set the same
 * field replace one another, so the latest call wins.
 */
namespace Tarnveil.Scripting.Pb;

internal enum Int64Form { Number, String, HexString }

/// <summary>
/// Scripts select Copy with "use_default_values"; Auto applies until another form is chosen.
/// </summary>
internal enum DefaultsForm { Auto, Copy, None, Metatable }

/// <summary>The switches scripts flip with pb.option; one set per host.</summary>
internal sealed class PbOptions
{
    /// <summary>
    /// These initial values hold until a script changes them; the two flags without an initialiser
    /// start as false.
    /// </summary>
    public bool EnumAsName = true;
    public Int64Form Int64 = Int64Form.Number;
    public DefaultsForm Defaults = DefaultsForm.Auto;
    public bool DefaultArrays;
    public bool EncodeDefaults;

    /// <summary>
    /// Names must match exactly, including case. An unknown one changes nothing and returns false,
    /// which the "option" function turns into a script error.
    /// </summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64 = Int64Form.Number; break;
            case "int64_as_string": Int64 = Int64Form.String; break;
            case "int64_as_hexstring": Int64 = Int64Form.HexString; break;
            case "auto_default_values": Defaults = DefaultsForm.Auto; break;
            case "use_default_values": Defaults = DefaultsForm.Copy; break;
            case "no_default_values": Defaults = DefaultsForm.None; break;
            case "use_default_metatable": Defaults = DefaultsForm.Metatable; break;
            case "decode_default_array": DefaultArrays = true; break;
            case "no_decode_default_array": DefaultArrays = false; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            default: return false;
        }

        return true;
    }
}
