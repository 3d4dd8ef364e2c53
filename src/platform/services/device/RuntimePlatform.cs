namespace Valto;

public enum RuntimePlatform { Other = 0, Linux = 1, Windows = 2, MacOS = 3, Android = 4 }
