// Counts a GL program's draw calls, shader switches and buffers made or deleted, frame by frame.
// Preloaded (LD_PRELOAD), it hands out counting wrappers wherever the program looks GL functions up
// (dlsym and glXGetProcAddress*), and at each glXSwapBuffers appends one line to $GLCOUNT_OUT:
//   draws instanced-draws use-program-calls program-switches buffers-made buffers-deleted buffer-uploads
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

typedef void *(*dlsym_fn)(void *, const char *);
static dlsym_fn real_dlsym;
static dlsym_fn get_real_dlsym(void) {
    if (!real_dlsym) real_dlsym = (dlsym_fn)dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.34");
    if (!real_dlsym) real_dlsym = (dlsym_fn)dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.2.5");
    return real_dlsym;
}

static long draws, instanced, uses, switches, made, deleted, uploads;
static unsigned current_program = 0xffffffffu;
static FILE *out;

typedef void (*v_u)(unsigned);
typedef void (*v_iup)(int, const unsigned *);
typedef void (*v_draw_arrays)(unsigned, int, int);
typedef void (*v_draw_arrays_inst)(unsigned, int, int, int);
typedef void (*v_draw_elems)(unsigned, int, unsigned, const void *);
typedef void (*v_draw_elems_inst)(unsigned, int, unsigned, const void *, int);
typedef void (*v_buffer_data)(unsigned, long, const void *, unsigned);
typedef void (*v_buffer_sub)(unsigned, long, long, const void *);
typedef void (*v_swap)(void *, unsigned long);
typedef void *(*gpa_fn)(const unsigned char *);

static v_u r_use; static v_iup r_gen, r_del; static v_draw_arrays r_da; static v_draw_arrays_inst r_dai;
static v_draw_elems r_de; static v_draw_elems_inst r_dei; static v_buffer_data r_bd; static v_buffer_sub r_bs;
static v_swap r_swap; static gpa_fn r_gpa, r_gpa_arb;

static void w_use(unsigned p) { uses++; if (p != current_program) { switches++; current_program = p; } r_use(p); }
static void w_gen(int n, const unsigned *b) { made += n; r_gen(n, b); }
static void w_del(int n, const unsigned *b) { deleted += n; r_del(n, b); }
static void w_da(unsigned m, int f, int c) { draws++; r_da(m, f, c); }
static void w_dai(unsigned m, int f, int c, int i) { draws++; instanced++; r_dai(m, f, c, i); }
static void w_de(unsigned m, int c, unsigned t, const void *o) { draws++; r_de(m, c, t, o); }
static void w_dei(unsigned m, int c, unsigned t, const void *o, int i) { draws++; instanced++; r_dei(m, c, t, o, i); }
static void w_bd(unsigned t, long s, const void *d, unsigned u) { uploads++; r_bd(t, s, d, u); }
static void w_bs(unsigned t, long o, long s, const void *d) { uploads++; r_bs(t, o, s, d); }
static void w_swap(void *dpy, unsigned long drawable) {
    if (!out) { const char *path = getenv("GLCOUNT_OUT"); out = fopen(path ? path : "/dev/stderr", "w"); }
    if (out) { fprintf(out, "%ld %ld %ld %ld %ld %ld %ld\n", draws, instanced, uses, switches, made, deleted, uploads); fflush(out); }
    draws = instanced = uses = switches = made = deleted = uploads = 0;
    r_swap(dpy, drawable);
}

#define WRAP(NAME, REAL, WRAPPER) if (!strcmp(name, NAME)) { if (!REAL) REAL = (void *)f; return f ? (void *)WRAPPER : f; }
static void *wrap(const char *name, void *f);
static void *w_gpa(const unsigned char *n) { return wrap((const char *)n, r_gpa(n)); }
static void *w_gpa_arb(const unsigned char *n) { return wrap((const char *)n, r_gpa_arb(n)); }

static void *wrap(const char *name, void *f) {
    if (!name) return f;
    WRAP("glUseProgram", r_use, w_use)
    WRAP("glGenBuffers", r_gen, w_gen)
    WRAP("glDeleteBuffers", r_del, w_del)
    WRAP("glDrawArrays", r_da, w_da)
    WRAP("glDrawArraysInstanced", r_dai, w_dai)
    WRAP("glDrawElements", r_de, w_de)
    WRAP("glDrawElementsInstanced", r_dei, w_dei)
    WRAP("glBufferData", r_bd, w_bd)
    WRAP("glBufferSubData", r_bs, w_bs)
    WRAP("glXSwapBuffers", r_swap, w_swap)
    WRAP("glXGetProcAddress", r_gpa, w_gpa)
    WRAP("glXGetProcAddressARB", r_gpa_arb, w_gpa_arb)
    return f;
}

void *dlsym(void *handle, const char *name) {
    void *f = get_real_dlsym()(handle, name);
    return wrap(name, f);
}
