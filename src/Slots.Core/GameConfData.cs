using System.Globalization;
using System.Text;

namespace Slots.Core;

/// <summary>
/// The build record: application name, package names and advert unit ids, read once
/// from the binary resource "config" of twelve length-prefixed UTF-8 strings, and an
/// optional thirteenth: which wheel the wheel window carries, and an optional fourteenth and
/// fifteenth: the pass phrase and IV text of the promotion request's device identifier. Records
/// written before a field existed end before it and keep its initial value.
/// </summary>
public sealed class GameConfData
{
    public const string ResourceName = "config";
    public const int FieldCount = 12;

    /// <summary>The values of <see cref="m_Wheel"/>: the bonus wheel (the default) and the wheel of fortune.</summary>
    public const string WheelBonus = "bonus", WheelFortune = "fortune";

    public string m_AppName = "";
    public string m_BundleAndroid = "";
    public string m_BundleIOS = "";
    public string m_ItunesID = "";
    public string m_BundleVersion = "";
    public int m_VersionCode = 1;
    public string m_Public_key = "";
    public string m_AndroidAdMobBanner = "";
    public string m_AndroidAdMobInter = "";
    public string m_AndroidAdMobRewarded = "";
    public string m_AppLovinKey = "";
    public string m_ExtraLabelShift = "";
    public string m_Wheel = WheelBonus;
    public string m_PromoPassPhrase = "";
    public string m_PromoIV = "";

    /// <summary>True when the record asks for the wheel of fortune; anything else is the bonus wheel.</summary>
    public bool IsFortuneWheel => m_Wheel == WheelFortune;

    /// <summary>The build's own copy of the catalogue.</summary>
    public readonly PriceManager m_priceManager = new();

    private static GameConfData? _instance;

    public static GameConfData Instance
    {
        get
        {
            if (_instance is null)
            {
                _instance = new GameConfData();
                _instance.Read(CoreHost.Resources);
            }
            return _instance;
        }
    }

    internal static void ResetStatics() => _instance = null;

    /// <summary>
    /// Reads the record. A missing resource keeps the initial values; a short or bad one
    /// keeps what was read before the fault, logs it and returns false.
    /// </summary>
    public bool Read(ICoreResources resources)
    {
        var bytes = resources.LoadBytes(ResourceName);
        if (bytes is null)
        {
            CoreHost.Info("------------------------->>> config==null!!!");
            return true;
        }
        using var reader = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        try
        {
            m_AppName = reader.ReadString();
            m_BundleAndroid = reader.ReadString();
            m_BundleIOS = reader.ReadString();
            m_ItunesID = reader.ReadString();
            m_BundleVersion = reader.ReadString();
            m_VersionCode = int.Parse(reader.ReadString(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            m_Public_key = reader.ReadString();
            m_AndroidAdMobBanner = reader.ReadString();
            m_AndroidAdMobInter = reader.ReadString();
            m_AndroidAdMobRewarded = reader.ReadString();
            m_AppLovinKey = reader.ReadString();
            m_ExtraLabelShift = reader.ReadString();
            if (reader.BaseStream.Position < reader.BaseStream.Length) m_Wheel = reader.ReadString();
            if (reader.BaseStream.Position < reader.BaseStream.Length) m_PromoPassPhrase = reader.ReadString();
            if (reader.BaseStream.Position < reader.BaseStream.Length) m_PromoIV = reader.ReadString();
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or OverflowException or IOException)
        {
            CoreHost.Error($"The build record \"{ResourceName}\" is damaged: {e.Message}");
            return false;
        }
    }

    /// <summary>The record's twelve strings in resource order.</summary>
    public string[] ToStrings() =>
    [
        m_AppName, m_BundleAndroid, m_BundleIOS, m_ItunesID, m_BundleVersion,
        m_VersionCode.ToString(CultureInfo.InvariantCulture), m_Public_key, m_AndroidAdMobBanner,
        m_AndroidAdMobInter, m_AndroidAdMobRewarded, m_AppLovinKey, m_ExtraLabelShift,
    ];

    /// <summary>Writes twelve strings, then optionally the wheel, and after it the promotion's pass phrase and IV text, in the record's format.</summary>
    public static byte[] Encode(IReadOnlyList<string> fields)
    {
        if (fields.Count is not (FieldCount or FieldCount + 1 or FieldCount + 3))
            throw new ArgumentException($"the record has {FieldCount} strings, an optional wheel and an optional pass phrase and IV text", nameof(fields));
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true))
            foreach (var f in fields) writer.Write(f);
        return stream.ToArray();
    }
}
