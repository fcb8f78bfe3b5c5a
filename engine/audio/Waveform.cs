/*
 * Selects the formula AudioSynth uses to turn phase into level.
 */
namespace Isleforge.Engine;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Sawtooth,
}
