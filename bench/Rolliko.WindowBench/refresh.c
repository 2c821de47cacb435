// A display with a refresh, for a program that Mesa's software GL draws on an X server that has none (Xvfb): every
// picture is held to the next refresh tick and the swap waits for it, as a double-buffered swap under v-sync waits
// for the flip. Loaded with LD_PRELOAD; ROLLIKO_REFRESH_HZ sets the rate (60 if unset). Built and used by
// `Rolliko.WindowBench latency --refresh HZ`.
//
// The software GL puts each swapped picture up with XShmPutImage (or XPutImage without shared memory), so holding
// those calls holds the picture. Ticks fall on multiples of the period on the monotonic clock, the same for every
// process, so programs measured side by side meet the same display. Every swap waits, whatever swap interval the
// program asked for: run only programs that ask for v-sync under it.
//
// ROLLIKO_REFRESH_COUNTS=FILE keeps two 64-bit counts in that file, mapped: pictures put up after the first 120 (the
// window opening, the first art), and the refreshes they skipped (a picture more than one refresh after the last).
// Nothing is written per frame but the mapped memory.
#define _GNU_SOURCE
#include <dlfcn.h>
#include <errno.h>
#include <fcntl.h>
#include <stdlib.h>
#include <string.h>
#include <sys/mman.h>
#include <time.h>
#include <unistd.h>

static long long period_ns;
static long long last_tick = -1;
static long long seen;
static long long local_counts[2];
static volatile long long *counts = local_counts;

static void start(void)
{
    const char *hz = getenv("ROLLIKO_REFRESH_HZ");
    double rate = hz ? atof(hz) : 60.0;
    period_ns = (long long)(1e9 / (rate >= 1 ? rate : 60.0));
    const char *file = getenv("ROLLIKO_REFRESH_COUNTS");
    int fd = file ? open(file, O_RDWR | O_CREAT, 0644) : -1;
    if (fd >= 0 && ftruncate(fd, sizeof local_counts) == 0)
    {
        void *at = mmap(NULL, sizeof local_counts, PROT_READ | PROT_WRITE, MAP_SHARED, fd, 0);
        if (at != MAP_FAILED) counts = at;
    }
    if (fd >= 0) close(fd);
}

static void to_next_refresh(void)
{
    if (period_ns == 0) start();
    struct timespec now;
    clock_gettime(CLOCK_MONOTONIC, &now);
    long long tick = (now.tv_sec * 1000000000LL + now.tv_nsec) / period_ns + 1;
    struct timespec at = { .tv_sec = tick * period_ns / 1000000000LL, .tv_nsec = tick * period_ns % 1000000000LL };
    while (clock_nanosleep(CLOCK_MONOTONIC, TIMER_ABSTIME, &at, NULL) == EINTR) { }
    if (++seen > 120)
    {
        counts[0]++;
        if (tick - last_tick > 1) counts[1] += tick - last_tick - 1;
    }
    last_tick = tick;
}

// The window library loads the X libraries itself, outside the global scope, so the next definition may have to be
// looked up in them by name.
static void *next(const char *name, const char *library)
{
    void *f = dlsym(RTLD_NEXT, name);
    if (!f)
    {
        void *lib = dlopen(library, RTLD_NOW | RTLD_NOLOAD);
        if (lib) f = dlsym(lib, name);
    }
    return f;
}

// Only the GL's pictures wait: the window library puts images up too (a cursor, an icon), which no refresh shows.
static int from_gl(void *caller)
{
    static void *last_yes, *last_no;
    if (caller == last_yes) return 1;
    if (caller == last_no) return 0;
    Dl_info info;
    int gl = dladdr(caller, &info) && info.dli_fname && strstr(info.dli_fname, "libGLX_mesa");
    if (gl) last_yes = caller;
    else last_no = caller;
    return gl;
}

typedef int (*shm_put_fn)(void *, unsigned long, void *, void *, int, int, int, int, unsigned, unsigned, int);
typedef int (*put_fn)(void *, unsigned long, void *, void *, int, int, int, int, unsigned, unsigned);

int XShmPutImage(void *display, unsigned long drawable, void *gc, void *image, int sx, int sy, int dx, int dy,
    unsigned w, unsigned h, int send_event)
{
    static shm_put_fn real;
    if (!real) real = (shm_put_fn)next("XShmPutImage", "libXext.so.6");
    if (from_gl(__builtin_return_address(0))) to_next_refresh();
    return real(display, drawable, gc, image, sx, sy, dx, dy, w, h, send_event);
}

int XPutImage(void *display, unsigned long drawable, void *gc, void *image, int sx, int sy, int dx, int dy,
    unsigned w, unsigned h)
{
    static put_fn real;
    if (!real) real = (put_fn)next("XPutImage", "libX11.so.6");
    if (from_gl(__builtin_return_address(0))) to_next_refresh();
    return real(display, drawable, gc, image, sx, sy, dx, dy, w, h);
}
