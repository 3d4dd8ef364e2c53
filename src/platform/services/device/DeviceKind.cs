namespace Valto;

public enum DeviceKind { Unknown = 0, Desktop = 1, Handheld = 2 }
