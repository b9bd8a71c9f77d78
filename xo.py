import ctypes, sys
x = ctypes.CDLL("libX11.so.6"); x.XOpenDisplay.restype = ctypes.c_void_p; x.XOpenDisplay.argtypes=[ctypes.c_char_p]; x.XCloseDisplay.argtypes=[ctypes.c_void_p]
fail = 0
for i in range(int(sys.argv[1])):
    d = x.XOpenDisplay(b":60")
    if not d: fail += 1
    else: x.XCloseDisplay(d)
print("fails", fail)
