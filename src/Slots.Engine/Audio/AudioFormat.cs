namespace Slots.Engine;

public enum AudioFormat { Unknown, Wav, Ogg, Mp3 }
