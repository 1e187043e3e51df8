/*
 * Selects a sound's mixer volume; the values index AudioSystem's channelVolume array.
 */
namespace DigSite.Engine.Audio;

public enum AudioChannel { Effects, Ambience, Interface }
