namespace Inkfolk.Platform.Desktop; internal static class DesktopInfo { }
