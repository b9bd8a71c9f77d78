using Versecraft.Engine;
using Versecraft.Engine.Media;

namespace AudioSynchronizer;

/// <summary>
/// Publishes the spectrum value: the magnitude of the lowest of 128 bands of everything audible (channel 0, Hamming
/// window) times <see cref="speed"/>.
/// </summary>
/// <remarks>
/// A band's magnitude is the amplitude of the sound inside it over the last 1024 samples (about 21 ms at 48 kHz):
/// a full-scale sine at the band's centre reads 1.0. The 128 bands split the range up to half the output rate
/// evenly, so the lowest one holds 0 to 187.5 Hz at 48 kHz: kick drums and bass. The bands are folded from 512
/// finer ones, four to a band (the root of their summed squares), because a window of 256 samples, what 128 bands
/// need on their own, is a quarter of a period of a kick drum and reads its phase more than its loudness; a longer
/// window reads a kick later. See docs/bundle-format.md for the values designers use with this scale.
/// </remarks>
public sealed class Spectrolizer : Component
{
    public const int Bands = 128;

    /// <summary>Finer bands read from the mixer, folded <see cref="FineBandsPerBand"/> to a band.</summary>
    public const int FineBands = 512;

    private const int FineBandsPerBand = FineBands / Bands;

    // Equivalent noise bandwidth of the Hamming window, in bins: the sum of squared bin magnitudes of a sine is
    // this many times its peak bin squared, whatever its frequency.
    internal const float HammingNoiseBandwidth = 1.3628f;

    private float[] _fine = [];

    /// <summary>The last published value, shared by every synchronizer; kept when no spectrum source runs.</summary>
    public static float spectrumValue { get; internal set; }

    /// <summary>Band magnitudes of this frame, made when the component starts.</summary>
    [Runtime] public float[]? m_audioSpectrum;

    /// <summary>Gain applied to the lowest band.</summary>
    public float speed;

    protected override void Start()
    {
        m_audioSpectrum = new float[Bands];
        _fine = new float[FineBands];
    }

    protected override void Update()
    {
        if (m_audioSpectrum is not { Length: > 0 } bands)
        {
            return;
        }

        AudioListener.GetSpectrumData(_fine);
        for (int band = 0; band < bands.Length && band < Bands; band++)
        {
            float energy = 0;
            for (int j = band * FineBandsPerBand; j < (band + 1) * FineBandsPerBand; j++)
            {
                energy += _fine[j] * _fine[j];
            }

            bands[band] = MathF.Sqrt(energy / HammingNoiseBandwidth);
        }

        spectrumValue = bands[0] * speed;
    }
}
